namespace Marrowlake.Engine.Physics;

/// <summary>How a surface grips and bounces. Shared by colliders, bodies and liquid particles.</summary>
public sealed class PhysicsMaterial2D
{
    private float _friction = 0.4f;
    private float _bounciness;

    public PhysicsMaterial2D(string name = "material") => this.name = name;

    public PhysicsMaterial2D(string name, float friction, float bounciness) : this(name)
    {
        this.friction = friction;
        this.bounciness = bounciness;
    }

    public string name { get; set; }

    /// <summary>0 is ice; 1 and above grips hard.</summary>
    public float friction
    {
        get => _friction;
        set { _friction = float.IsFinite(value) ? Math.Max(0, value) : 0.4f; Version++; }
    }

    /// <summary>0 stops dead; 1 bounces back at full speed.</summary>
    public float bounciness
    {
        get => _bounciness;
        set { _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0; Version++; }
    }

    /// <summary>Bumped on every change so the fixtures that use the material can pick it up.</summary>
    internal int Version { get; private set; }

    internal static readonly PhysicsMaterial2D Default = new("default");

    public override string ToString() => $"PhysicsMaterial2D({name}, friction {friction}, bounciness {bounciness})";
}
