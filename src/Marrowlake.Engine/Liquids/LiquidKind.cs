namespace Marrowlake.Engine.Liquids;

/// <summary>How a liquid moves. The look follows the kind, except that hardened particles look like rock.</summary>
public enum LiquidKind : byte
{
    Water = 0,
    Gas = 1,
    Lava = 2,
    Toxic = 3,
}

/// <summary>The pictures the liquids are drawn into, one density texture each.</summary>
public enum LiquidLook : byte
{
    Water = 0,
    Lava = 1,
    Toxic = 2,
    Gas = 3,
    Rock = 4,
}

/// <summary>
/// The feel of one liquid kind. Pressure and damping are per substep and scale-free: pressure 0.05 moves
/// crowded particles apart by about a twentieth of a diameter per substep for each unit of crowding.
/// </summary>
public sealed class LiquidKindSettings
{
    /// <summary>Mass per unit area; a particle's mass is this times its disc's area.</summary>
    public float Density { get; set; } = 1f;
    /// <summary>1 falls like water; negative rises.</summary>
    public float GravityScale { get; set; } = 1f;
    /// <summary>How much of the velocity difference between touching particles is evened out per substep.</summary>
    public float Viscosity { get; set; }
    public float Pressure { get; set; } = 0.05f;
    /// <summary>How much of the closing speed of touching particles is taken out per substep.</summary>
    public float Damping { get; set; } = 0.5f;
    /// <summary>Loss of speed to the air, per second.</summary>
    public float Drag { get; set; }
    /// <summary>Grip on walls, 0..1, when the wall's own material does not say more.</summary>
    public float Friction { get; set; } = 0.1f;

    internal LiquidKindSettings Clone() => (LiquidKindSettings)MemberwiseClone();

    internal static LiquidKindSettings DefaultFor(LiquidKind kind) => kind switch
    {
        LiquidKind.Water => new() { Density = 1f, GravityScale = 1f, Viscosity = 0.02f, Pressure = 0.06f, Damping = 0.5f, Friction = 0.05f },
        LiquidKind.Lava => new() { Density = 1.6f, GravityScale = 1f, Viscosity = 0.4f, Pressure = 0.05f, Damping = 0.8f, Drag = 0.3f, Friction = 0.3f },
        LiquidKind.Toxic => new() { Density = 1.1f, GravityScale = 1f, Viscosity = 0.12f, Pressure = 0.06f, Damping = 0.6f, Friction = 0.1f },
        LiquidKind.Gas => new() { Density = 0.25f, GravityScale = -0.4f, Viscosity = 0.03f, Pressure = 0.05f, Damping = 0.4f, Drag = 0.8f, Friction = 0f },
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
