using System.Numerics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Level;

/// <summary>
/// A level object as play sees it: the file it was built from, its pins by id and its poured liquids. The
/// scene builders make the real one (<c>LevelFromFile</c>, which builds the pieces); the hint, the retry nudge
/// and the goal's drop count only read it, so they need nothing from the builders.
/// </summary>
public abstract class ShownLevel : Component
{
    public LevelFile? Level;

    /// <summary>The pins by their id in the file.</summary>
    public readonly Dictionary<string, GameObject> Pins = new(StringComparer.Ordinal);
    public readonly List<GameObject> Liquids = new();

    /// <summary>The play field of the level being played, or the standard one when no level is shown.</summary>
    public static PlayField FieldInPlay()
    {
        foreach (var level in EngineObject.FindObjectsOfType<ShownLevel>())
            if (level.isActiveAndEnabled && level.Level is { } file) return PlayField.Of(file);
        return PlayField.Standard;
    }

    /// <summary>Where a pin's handle is now, in world units.</summary>
    public Vector2? HandleOf(string pinId)
        => Pins.TryGetValue(pinId, out var pin) && Live.Is(pin) ? new Vector2(pin.transform.position.X, pin.transform.position.Y) : null;
}
