namespace Marrowlake.Engine.Liquids;

/// <summary>How a liquid moves. The look follows the kind, except that hardened particles look like rock.</summary>
public enum LiquidKind : byte
{
    Water = 0,
    Gas = 1,
    Lava = 2,
    Toxic = 3,
}

/// <summary>The looks the liquids are drawn with: each has its own colour, surface and texture in the one field.</summary>
public enum LiquidLook : byte
{
    Water = 0,
    Lava = 1,
    Toxic = 2,
    Gas = 3,
    Rock = 4,
}

/// <summary>
/// The feel of one liquid kind. The liquid keeps its particles about 0.72 of a diameter apart: crowding pushes
/// them apart by <see cref="Pressure"/>, close crowding by <see cref="NearPressure"/>, thin spots pull together by
/// <see cref="Cohesion"/>; all of these act on positions once or twice a substep, so they are shares, not forces.
/// </summary>
public sealed class LiquidKindSettings
{
    /// <summary>Mass per unit area; a particle's mass is this times its disc's area.</summary>
    public float Density { get; set; } = 1f;
    /// <summary>1 falls like water; negative rises.</summary>
    public float GravityScale { get; set; } = 1f;
    /// <summary>How much of the velocity difference between touching particles is evened out per substep.</summary>
    public float Viscosity { get; set; }
    /// <summary>Stiffness against crowding.</summary>
    public float Pressure { get; set; } = 0.5f;
    /// <summary>Stiffness against particles closing right in on each other.</summary>
    public float NearPressure { get; set; } = 1.5f;
    /// <summary>Share of the pull where particles are sparse (0: none, a spray; 1: as strong as the push).</summary>
    public float Cohesion { get; set; } = 0.15f;
    /// <summary>How much of the closing speed of touching particles is taken out per substep.</summary>
    public float Damping { get; set; } = 0.2f;
    /// <summary>Loss of speed to the air, per second.</summary>
    public float Drag { get; set; }
    /// <summary>Grip on walls, 0..1, when the wall's own material does not say more.</summary>
    public float Friction { get; set; } = 0.1f;

    internal LiquidKindSettings Clone() => (LiquidKindSettings)MemberwiseClone();

    internal static LiquidKindSettings DefaultFor(LiquidKind kind) => kind switch
    {
        LiquidKind.Water => new() { Density = 1f, GravityScale = 1f, Viscosity = 0.02f, Pressure = 0.5f, NearPressure = 1.5f, Cohesion = 0.15f, Damping = 0.2f, Friction = 0.05f },
        LiquidKind.Lava => new() { Density = 1.6f, GravityScale = 1f, Viscosity = 0.12f, Pressure = 0.5f, NearPressure = 1.5f, Cohesion = 0.3f, Damping = 0.5f, Drag = 0.3f, Friction = 0.3f },
        LiquidKind.Toxic => new() { Density = 1.1f, GravityScale = 1f, Viscosity = 0.1f, Pressure = 0.5f, NearPressure = 1.5f, Cohesion = 0.25f, Damping = 0.3f, Friction = 0.1f },
        LiquidKind.Gas => new() { Density = 0.25f, GravityScale = -0.4f, Viscosity = 0.05f, Pressure = 0.4f, NearPressure = 1f, Cohesion = 0f, Damping = 0.2f, Drag = 0.8f, Friction = 0f },
        _ => new(),
    };

    internal static LiquidLook LookOf(LiquidKind kind) => kind switch
    {
        LiquidKind.Lava => LiquidLook.Lava,
        LiquidKind.Toxic => LiquidLook.Toxic,
        LiquidKind.Gas => LiquidLook.Gas,
        _ => LiquidLook.Water,
    };
}
