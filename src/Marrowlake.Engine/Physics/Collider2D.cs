using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Physics;

/// <summary>Base of the 2D colliders; the physics layer fills in shapes and bodies.</summary>
public abstract partial class Collider2D : Component
{
    /// <summary>A trigger reports entries and blocks nothing.</summary>
    public bool isTrigger { get; set; }
}

/// <summary>What a solid contact reports: the other object, its collider and where they met.</summary>
public sealed partial class Collision2D
{
    public Collision2D(GameObject other, Collider2D? collider, Collider2D? otherCollider = null)
    {
        gameObject = other;
        this.collider = collider;
        this.otherCollider = otherCollider;
    }

    /// <summary>The other object.</summary>
    public GameObject gameObject { get; }
    public Transform transform => gameObject.transform;
    /// <summary>The other object's collider (null when the other side is a liquid particle).</summary>
    public Collider2D? collider { get; }
    /// <summary>This object's collider that was touched.</summary>
    public Collider2D? otherCollider { get; }
}
