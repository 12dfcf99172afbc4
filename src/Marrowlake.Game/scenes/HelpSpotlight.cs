using System.Numerics;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// Makes the teaching dim a spotlight: while the dim shows, the pin to pull (and the mark of where it goes) is
/// drawn above it, in full colour, with a soft glow behind its handle; the walls, pieces and creatures stay
/// dimmed. The liquids stay bright too: what the lesson is about is which liquid a pin lets go, and lava
/// under a blue dim reads as mud. When the dim goes, everything returns to its own place.
/// </summary>
public sealed class HelpSpotlight : Component
{
    /// <summary>Dark enough to push the field back, light enough that lava still reads as lava.</summary>
    public static readonly Color DimColor = new(0.03f, 0.08f, 0.15f, 0.5f);
    public static readonly Color GlowColor = Color.Hex("#FFF6CC").WithAlpha(0.28f);

    private readonly List<(Renderer Renderer, int Order)> _lifted = new();
    private GameObject? _pin;
    private CircleRenderer? _glow;

    /// <summary>How far up the lifted pieces go: from the pins' layers to just above the dim.</summary>
    private const int Lift = LevelLayers.Tint + 2 - LevelLayers.PinMarks;

    protected override void OnEnable()
    {
        Restore();
        var level = GameManager.instance?.myLevelObj?.GetComponent<LevelFromFile>();
        if (level?.Level is not { } file) return;
        var id = HelpGesture.Of(file).PinId;
        if (id is null || !level.Pins.TryGetValue(id, out var pin) || !Live.Is(pin)) return;
        _pin = pin;
        foreach (var r in pin.GetComponentsInChildren<Renderer>()) LiftUp(r);
        foreach (var mark in new[] { "PinTrack_", "PinArc_", "PinFrame_" })
        {
            var found = level.transform.Find(mark + id);
            if (found is null) continue;
            foreach (var r in found.gameObject.GetComponentsInChildren<Renderer>()) LiftUp(r);
        }
        var liquids = FindObjectOfType<LiquidRenderer>();
        if (liquids is not null)
        {
            _lifted.Add((liquids, liquids.sortingOrder));
            liquids.sortingOrder = LevelLayers.Tint + 1;
        }
        _glow ??= new GameObject("SpotlightGlow", transform).AddComponent<CircleRenderer>(c =>
        {
            c.radius = 1.6f;
            c.fillColor = GlowColor;
            c.outlineWidth = 0;
            c.sortingOrder = LevelLayers.Tint + 1;
        });
        _glow.gameObject.SetActive(true);
        Follow();
    }

    protected override void LateUpdate() => Follow();

    protected override void OnDisable() => Restore();

    private void LiftUp(Renderer r)
    {
        _lifted.Add((r, r.sortingOrder));
        r.sortingOrder += Lift;
    }

    private void Follow()
    {
        if (_glow is null || !Live.Is(_pin)) return;
        var p = _pin!.transform.position;
        _glow.transform.position = new Vector3(p.X, p.Y, 0);
    }

    private void Restore()
    {
        foreach (var (r, order) in _lifted)
            if (!r.IsDestroyed) r.sortingOrder = order;
        _lifted.Clear();
        _pin = null;
        if (_glow is not null && Live.Is(_glow)) _glow.gameObject.SetActive(false);
    }
}
