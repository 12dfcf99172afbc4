using Marrowlake.Engine.Liquids;

namespace Marrowlake.Game.Level.Files;

// One level as its file describes it. Positions are world units with the origin at the middle of the play
// field and y up; the camera always shows the level's whole field (by default x −16.75 to 16.75 and y −10
// to 10). Angles are degrees, anticlockwise, 0 pointing along +x. The file format is described in content/levels/README.md.

/// <summary>A whole level file.</summary>
public sealed class LevelFile
{
    /// <summary>The level's number, 1 to 50; it must match the file's name (level_07.json is level 7).</summary>
    public required int Level { get; init; }
    /// <summary>The look of the scene behind the level.</summary>
    public required LevelTheme Theme { get; init; }
    /// <summary>The coins the level is worth.</summary>
    public required int LevelScore { get; init; }
    /// <summary>Water particles that must reach the fish to win.</summary>
    public int WaterLevel { get; init; } = LevelFileDefaults.WaterLevel;
    /// <summary>Lava particles the fish survives.</summary>
    public int LavaLevel { get; init; } = LevelFileDefaults.LavaLevel;
    /// <summary>The level is won only once its enemy is dead.</summary>
    public bool IsKillEnemyLevel { get; init; }
    /// <summary>The fish rides a drag pin (named in <see cref="FishSpec.RidesPin"/>).</summary>
    public bool IsDragPinLevel { get; init; }
    /// <summary>Liquids that meet burn out fast: lava and poison touched by water vanish within 0.2 s.</summary>
    public bool FeverMode { get; init; }
    public required FishSpec Fish { get; init; }
    public List<WallSpec> Walls { get; init; } = new();
    public List<PinSpec> Pins { get; init; } = new();
    public List<LiquidSpec> Liquids { get; init; } = new();
    public List<RockSpec> Rocks { get; init; } = new();
    public List<BoxSpec> Woodboxes { get; init; } = new();
    public List<BombSpec> Bombs { get; init; } = new();
    public List<SpikesSpec> Spikes { get; init; } = new();
    public List<ButtonSpec> Buttons { get; init; } = new();
    public List<WheelSpec> Wheels { get; init; } = new();
    public List<EnemySpec> Enemies { get; init; } = new();
    public List<HoseSpec> Hoses { get; init; } = new();
    public List<GeneratorSpec> Generators { get; init; } = new();
    public List<BeltSpec> Belts { get; init; } = new();
    public List<SinkSpec> Sinks { get; init; } = new();
    /// <summary>The play field, centred on the origin: the camera keeps it whole in view between the bars and every piece lies inside it.</summary>
    public FieldSpec Field { get; init; } = new();
    /// <summary>The field's width and height in world units; the one place the camera and the checks ask.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public System.Numerics.Vector2 FieldSize => new(Field.Width, Field.Height);
    /// <summary>The pointer actions, with waits, that win the level.</summary>
    public required List<SolutionStep> Solution { get; init; }
}

public static class LevelFileDefaults
{
    public const int WaterLevel = 100;
    public const float FieldWidth = 33.5f;
    public const float FieldHeight = 20f;
    public const int LavaLevel = 100;
    public const float FishSwimReach = 4f;
    public const float EnemySpeed = 3f;
    public const float BeltSpeed = 1.8f;
    public const float GeneratorLifetime = 3f;
    public const float PressDepth = 0.6f;
}

/// <summary>
/// A level's play field in world units about the origin. The width is the standard 33.5 or 20 to 40; the
/// height 20 to 48, so a tall level fills a portrait window.
/// </summary>
public sealed class FieldSpec
{
    public float Width { get; init; } = LevelFileDefaults.FieldWidth;
    public float Height { get; init; } = LevelFileDefaults.FieldHeight;
}

/// <summary>Where the fish waits, how far it swims once rescued, and the drag pin it rides on.</summary>
public sealed class FishSpec
{
    public required float X { get; init; }
    public required float Y { get; init; }
    /// <summary>The id of the drag pin the fish rides (drag-pin levels only).</summary>
    public string? RidesPin { get; init; }
    /// <summary>x of the turning trigger on the fish's left ("LeftTrigger"); default 4 units left of it.</summary>
    public float? SwimLeft { get; init; }
    /// <summary>x of the turning trigger on the fish's right ("RightTrigger"); default 4 units right of it.</summary>
    public float? SwimRight { get; init; }
}

/// <summary>A solid polygon: a wall, a floor, a container side. At least three points, not crossing itself.</summary>
public sealed class WallSpec
{
    public WallMaterial Material { get; init; } = WallMaterial.Stone;
    public required List<float[]> Points { get; init; }
}

/// <summary>
/// A pin. (x, y) is the centre of its round handle; the shaft runs <see cref="Length"/> units from the handle
/// the opposite way to <see cref="Angle"/>, which points where the handle is pulled.
/// </summary>
public sealed class PinSpec
{
    /// <summary>Name the solution and the fish use for it.</summary>
    public required string Id { get; init; }
    public required PinKind Kind { get; init; }
    public required float X { get; init; }
    public required float Y { get; init; }
    public float Angle { get; init; }
    public required float Length { get; init; }
    /// <summary>Tap pins: units per second; swinging pins: degrees per second (negative turns clockwise).</summary>
    public float Speed { get; init; } = 20f;
    /// <summary>Tap and swinging pins: how long one slide or swing lasts, seconds.</summary>
    public float StopTime { get; init; } = 0.5f;
    /// <summary>Drag pins: the axis they slide along.</summary>
    public DragAxis? Axis { get; init; }
    /// <summary>Drag pins: the limits of the dragged coordinate.</summary>
    public float? Min { get; init; }
    public float? Max { get; init; }
    /// <summary>Free drag pins: the rectangle the handle stays in.</summary>
    public float? MinX { get; init; }
    public float? MaxX { get; init; }
    public float? MinY { get; init; }
    public float? MaxY { get; init; }
}

/// <summary>A liquid: a pool there from the start (<see cref="Region"/>) or a stream from a nozzle (<see cref="Stream"/>).</summary>
public sealed class LiquidSpec
{
    /// <summary>Toxic particles carry the tag "Player": fatal to the fish, turned to rock by water.</summary>
    public required LiquidKind Kind { get; init; }
    /// <summary>How many particles.</summary>
    public required int Count { get; init; }
    public RegionSpec? Region { get; init; }
    public StreamSpec? Stream { get; init; }
    /// <summary>The particles start as hardened rock (lava only), which hardens other lava it touches.</summary>
    public bool Hardened { get; init; }
}

/// <summary>A box filled with liquid when the level starts, centred on (x, y).</summary>
public sealed class RegionSpec
{
    public required float X { get; init; }
    public required float Y { get; init; }
    public required float Width { get; init; }
    public required float Height { get; init; }
}

/// <summary>A nozzle at (x, y) releasing along <see cref="Angle"/> (90 is straight up, −90 straight down).</summary>
public sealed class StreamSpec
{
    public required float X { get; init; }
    public required float Y { get; init; }
    public float Angle { get; init; } = -90f;
    public float Speed { get; init; } = 4f;
    /// <summary>How wide the nozzle is, units.</summary>
    public float Width { get; init; } = 0.5f;
}

/// <summary>A falling rock: it breaks wooden boxes and presses buttons; a pressed button turns the rock's wheel.</summary>
public sealed class RockSpec
{
    public required float X { get; init; }
    public required float Y { get; init; }
    public RockSize Size { get; init; } = RockSize.Small;
    /// <summary>The id of the wheel this rock sets turning when it lands on a button.</summary>
    public string? Wheel { get; init; }
}

/// <summary>A wooden box ("woodbox") that a rock breaks: a square <see cref="Size"/> units wide, centred on (x, y).</summary>
public sealed class BoxSpec
{
    public required float X { get; init; }
    public required float Y { get; init; }
    public float Size { get; init; } = 3f;
    public float Angle { get; init; }
}

/// <summary>A bomb (tag "Bomb"): a creature that touches it is blown up with it.</summary>
public sealed class BombSpec
{
    public required float X { get; init; }
    public required float Y { get; init; }
    /// <summary>Falls under gravity instead of sitting still.</summary>
    public bool Falls { get; init; }
}

/// <summary>A row of spikes (tag "Spikes") standing on (x, y), <see cref="Width"/> units wide.</summary>
public sealed class SpikesSpec
{
    public required float X { get; init; }
    public required float Y { get; init; }
    public float Width { get; init; } = 4f;
    public float Angle { get; init; }
}

/// <summary>A floor button (tag "Button") standing on (x, y); a rock landing on it presses it down.</summary>
public sealed class ButtonSpec
{
    public required float X { get; init; }
    public required float Y { get; init; }
    public float PressDepth { get; init; } = LevelFileDefaults.PressDepth;
}

/// <summary>A wooden wheel with blades across it; it blocks its channel until a pressed button sets it turning.</summary>
public sealed class WheelSpec
{
    public required string Id { get; init; }
    public required float X { get; init; }
    public required float Y { get; init; }
    public float Radius { get; init; } = 2.5f;
    /// <summary>How many blades cross the wheel (1 to 4).</summary>
    public int Blades { get; init; } = 1;
    public float Angle { get; init; }
}

/// <summary>A creature that patrols between its turning triggers and dies in lava, on bombs or on spikes.</summary>
public sealed class EnemySpec
{
    public required EnemyKind Kind { get; init; }
    /// <summary>Which of the ten bosses (boss enemies only).</summary>
    public int? Boss { get; init; }
    public required float X { get; init; }
    public required float Y { get; init; }
    public float Speed { get; init; } = LevelFileDefaults.EnemySpeed;
    public float Size { get; init; } = 1f;
    public WalkDirection Direction { get; init; } = WalkDirection.Right;
    /// <summary>x of its left and right turning triggers ("EnemyLeftTrigger", "EnemyRightTrigger").</summary>
    public float? PatrolLeft { get; init; }
    public float? PatrolRight { get; init; }
    /// <summary>
    /// The id of a tap, swing or drag pin that carries the left or right turning trigger: the trigger moves with
    /// the pin, so pulling the pin out of the walk lets the enemy walk on past where it used to turn.
    /// </summary>
    public string? PatrolLeftPin { get; init; }
    public string? PatrolRightPin { get; init; }
}

/// <summary>A hose: a nozzle at (x, y) that points at the finger and runs while the finger is down.</summary>
public sealed class HoseSpec
{
    public required float X { get; init; }
    public required float Y { get; init; }
    /// <summary>The liquid it gives.</summary>
    public LiquidKind Kind { get; init; } = LiquidKind.Water;
    /// <summary>Particles released by each press.</summary>
    public int Count { get; init; } = 200;
}

/// <summary>A particle generator: single particles pushed out one by one, <see cref="Count"/> in all.</summary>
public sealed class GeneratorSpec
{
    public required float X { get; init; }
    public required float Y { get; init; }
    /// <summary>What its particles are, as the solver's dynamic particle states name them.</summary>
    public required DynamicParticleState State { get; init; }
    public required int Count { get; init; }
    public float ForceX { get; init; }
    public float ForceY { get; init; }
    public float Lifetime { get; init; } = LevelFileDefaults.GeneratorLifetime;
}

/// <summary>A belt of plates at height <see cref="Y"/> running left from x 11 to x −10 and round again.</summary>
public sealed class BeltSpec
{
    public required float Y { get; init; }
    public int Plates { get; init; } = 7;
    public float Speed { get; init; } = LevelFileDefaults.BeltSpeed;
}

/// <summary>A drain: every particle that touches it is removed.</summary>
public sealed class SinkSpec
{
    public required float X { get; init; }
    public required float Y { get; init; }
    public required float Width { get; init; }
    public required float Height { get; init; }
    public float Angle { get; init; }
}

/// <summary>
/// One step of the solution, exactly one of: <c>{"wait": s}</c>; <c>{"tap": pin}</c>; <c>{"drag": pin, "to": v}</c>
/// (a one-axis drag pin to coordinate v) or <c>{"drag": pin, "x": x, "y": y}</c> (a free drag pin to a point);
/// <c>{"hold": [x, y], "seconds": s}</c> (the finger held at a point, for hoses).
/// </summary>
public sealed class SolutionStep
{
    public float? Wait { get; init; }
    public string? Tap { get; init; }
    public string? Drag { get; init; }
    public float? To { get; init; }
    public float? X { get; init; }
    public float? Y { get; init; }
    public float[]? Hold { get; init; }
    public float? Seconds { get; init; }
}

/// <summary>The art themes: the background behind a level.</summary>
public static class LevelThemes
{
    /// <summary>The background art of a theme ("bg_scene_01" to "bg_scene_10").</summary>
    public static string BackgroundOf(LevelTheme theme) => $"bg_scene_{(int)theme + 1:00}";
}
