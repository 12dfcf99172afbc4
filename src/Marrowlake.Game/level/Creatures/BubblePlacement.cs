using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Level;

/// <summary>
/// Keeps the fish's speech bubble off the dangers the player must watch: whenever the bubble shows, and a few
/// times a second after, it takes the first of its places around the fish's head (up left, further left,
/// up right, further right; mirrored on the right) that covers no lava, no enemy, no spikes and no bomb; if
/// every place covers something, the one that covers least.
/// </summary>
public sealed class BubblePlacement : Component
{
    public SpriteRenderer? bubble;
    /// <summary>The bubble's size in world units and where its tail sits in it, as a fraction from the bottom left.</summary>
    public Vector2 size = new(3.5f, 3f);
    public Vector2 pivot = new(0.23f, 0.04f);

    /// <summary>Where the bubble's tail may go, relative to the fish, and whether the bubble is mirrored there.</summary>
    public static readonly (Vector2 At, bool Mirrored)[] Places =
    [
        (new Vector2(-1.0f, 2.05f), false),
        (new Vector2(-2.6f, 1.5f), false),
        (new Vector2(1.0f, 2.05f), true),
        (new Vector2(2.6f, 1.5f), true),
    ];

    public const float RecheckSeconds = 0.25f;

    private bool _wasShowing;
    private float _sinceCheck;

    protected override void LateUpdate()
    {
        if (bubble is null || !Live.Is(bubble)) return;
        bool showing = bubble.gameObject.activeInHierarchy;
        _sinceCheck += App.Current.Time.deltaTime;
        if (showing && (!_wasShowing || _sinceCheck >= RecheckSeconds)) Place();
        _wasShowing = showing;
    }

    /// <summary>Puts the bubble at the best of its places now.</summary>
    public void Place()
    {
        _sinceCheck = 0;
        if (bubble is null) return;
        // Only while the fish faces its own way (waiting); a swimming fish mirrors its children itself.
        if (transform.localScale.X < 0) return;
        int best = 0, least = int.MaxValue;
        for (int i = 0; i < Places.Length; i++)
        {
            int covered = HazardsUnder(WorldRect(Places[i].At, Places[i].Mirrored));
            if (covered < least) { least = covered; best = i; }
            if (covered == 0) break;
        }
        var (at, mirrored) = Places[best];
        bubble.transform.localPosition = new Vector3(at.X, at.Y, 0);
        bubble.flipX = mirrored;
    }

    /// <summary>The bubble's rectangle in the world with its tail at <paramref name="at"/> from the fish.</summary>
    public Rect WorldRect(Vector2 at, bool mirrored)
    {
        var p = transform.position;
        var s = transform.lossyScale;
        float w = size.X * MathF.Abs(s.X), h = size.Y * MathF.Abs(s.Y);
        float tailX = p.X + at.X * s.X, tailY = p.Y + at.Y * s.Y;
        float left = mirrored ? tailX - (1 - pivot.X) * w : tailX - pivot.X * w;
        return new Rect(left, tailY - pivot.Y * h, w, h);
    }

    /// <summary>How much danger a rectangle covers: lava particles in it, and an enemy, spikes or a bomb counts as many.</summary>
    public int HazardsUnder(Rect r)
    {
        int n = 0;
        var liquids = PhysicsWorld2D.Current.Liquids;
        if (liquids is not null)
            n += liquids.CountInside(new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), LiquidTags.Lava);
        foreach (var c in FindObjectsOfType<ChangeAnim>())
            if (c.isEnemy && Covers(r, c.gameObject)) n += SolidHazard;
        foreach (var tag in new[] { "Spikes", "Bomb" })
            foreach (var go in GameObject.FindGameObjectsWithTag(tag))
                if (Covers(r, go)) n += SolidHazard;
        return n;
    }

    /// <summary>What an enemy, spikes or a bomb under the bubble weighs against a few drops of lava.</summary>
    private const int SolidHazard = 20;

    private static bool Covers(Rect r, GameObject go)
    {
        foreach (var renderer in go.GetComponentsInChildren<Renderer>())
        {
            if (!renderer.isVisible) continue;
            var b = renderer.bounds;
            if (b.xMin < r.xMax && b.xMax > r.xMin && b.yMin < r.yMax && b.yMax > r.yMin) return true;
        }
        return false;
    }
}
