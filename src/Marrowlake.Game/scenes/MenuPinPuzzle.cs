using System.Numerics;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// The menu's little pin puzzle, in the world behind the menu's buttons at 100 reference pixels per unit: a
/// glass tank with coins at the top, water below them, and at the bottom lava beside the player's fish, kept
/// apart by three gold pins. Pulling any pin slides it out and, a moment later, opens the original puzzle.
/// </summary>
public static class MenuPinPuzzle
{
    public const string Name = "MenuPuzzle";
    /// <summary>Centre of the tank's inside, and its size, in the puzzle's own units.</summary>
    public static readonly Vector2 TankCentre = new(0, -0.4f), TankSize = new(4.6f, 7.4f);
    /// <summary>Where the puzzle stands, between the tagline and the Play button.</summary>
    public static readonly Vector2 Offset = new(0, 0.1f);
    public const float PinSpeed = 12f, PinStopTime = 0.4f;

    private const float PixelsPerUnit = 100f;
    private static readonly Color Ink = Color.Hex("#13294B");

    public static GameObject Build()
    {
        var root = new GameObject(Name);
        root.transform.localPosition = new Vector3(Offset, 0);
        float left = TankCentre.X - TankSize.X / 2, right = TankCentre.X + TankSize.X / 2;
        float bottom = TankCentre.Y - TankSize.Y / 2, top = TankCentre.Y + TankSize.Y / 2;

        // The glass: a pale see-through fill behind everything, its walls in front of the contents.
        Shape(root, "TankGlass", TankCentre, TankSize, Color.Hex("#CFEFFF").WithAlpha(0.16f), 0, 0);
        var walls = Shape(root, "TankWalls", TankCentre, TankSize + new Vector2(0.06f, 0.06f), Color.clear, 0.09f, 2);
        walls.outlineColor = Ink;
        var shine = Shape(root, "TankShine", TankCentre, TankSize - new Vector2(0.14f, 0.14f), Color.clear, 0.035f, 2);
        shine.outlineColor = Color.Hex("#F8F4E3").WithAlpha(0.45f);

        // Top: the prize.
        Sprite(root, "Coins", "coin_stack", new Vector2(0, 2.35f), 220, 204, 1);

        // Middle: water held up by the lower pin.
        var water = Shape(root, "Water", new Vector2(0, 0.5f), new Vector2(TankSize.X, 1.52f), Color.Hex("#4FC3F7").WithAlpha(0.9f), 0, 1);
        water.cornerRadius = 0.04f;
        Shape(root, "WaterTop", new Vector2(0, 1.2f), new Vector2(TankSize.X, 0.1f), Color.Hex("#B8ECFF"), 0, 1).cornerRadius = 0.03f;

        // Bottom: lava on the left, the fish on the right, a pin standing between them.
        float lavaRight = -0.62f;
        Shape(root, "Lava", new Vector2((left + lavaRight) / 2, bottom + 0.7f), new Vector2(lavaRight - left, 1.4f), Color.Hex("#FF6A00"), 0, 1).cornerRadius = 0.04f;
        Shape(root, "LavaTop", new Vector2((left + lavaRight) / 2, bottom + 1.33f), new Vector2(lavaRight - left, 0.14f), Color.Hex("#FFD23F"), 0, 1).cornerRadius = 0.04f;
        Sprite(root, "Fish", FishArt(), new Vector2(1.1f, bottom + 0.85f), 190, 148, 1);

        // The pins: the upper one pulls out to the right, the lower one to the left, the standing one downwards.
        Pin<DragPin3>(root, "DragPin3", new Vector2(right + 0.5f, 1.45f), 0, handleRight: true, 560, 112, PinSpeed);
        Pin<DragPin2>(root, "DragPin2", new Vector2(left - 0.5f, -0.45f), 0, handleRight: false, 560, 112, -PinSpeed);
        Pin<DragPin1>(root, "DragPin1", new Vector2(-0.4f, bottom - 0.4f), 90, handleRight: false, 400, 80, -PinSpeed);
        return root;
    }

    /// <summary>The player's chosen fish, worried.</summary>
    private static string FishArt()
    {
        int fish = Math.Clamp(PlayerPrefs.GetInt(PrefKeys.LatestSelectedFish, 0), 0, 8);
        return $"fish_{fish}_sad";
    }

    private static T Pin<T>(GameObject root, string name, Vector2 handleAt, float rotation, bool handleRight, int w, int h, float speed)
        where T : MenuPin, new()
    {
        var go = new GameObject(name, root.transform);
        go.transform.localPosition = new Vector3(handleAt, 0);
        go.transform.localRotationZ = rotation;
        // The picture's pivot is the handle's centre, so a mirrored pin keeps its handle where it was put.
        var sprite = GameArt.Library.SpriteOfSize("pin", w, h, new Vector2(0.1f, 0.5f), PixelsPerUnit);
        go.AddComponent<SpriteRenderer>(r => { r.sprite = sprite; r.flipX = handleRight; r.sortingOrder = 3; });
        float length = w / PixelsPerUnit, thick = h / PixelsPerUnit, side = handleRight ? -1 : 1;
        // A shaft a little fatter than drawn, so a finger finds it.
        go.AddComponent<BoxCollider2D>(b =>
        {
            b.size = new Vector2(length * 0.9f, MathF.Max(0.6f, thick * 0.4f));
            b.offset = new Vector2(side * length * 0.45f, 0);
        });
        go.AddComponent<CircleCollider2D>(c => c.radius = thick * 27f / 64f);
        return go.AddComponent<T>(p =>
        {
            p.pinMoveSpeed = speed;
            p.timeToStopPin = PinStopTime;
        });
    }

    private static RoundedRectRenderer Shape(GameObject root, string name, Vector2 centre, Vector2 size, Color fill, float outline, int order)
    {
        var go = new GameObject(name, root.transform);
        go.transform.localPosition = new Vector3(centre, 0);
        return go.AddComponent<RoundedRectRenderer>(r =>
        {
            r.size = size;
            r.cornerRadius = 0.18f;
            r.fillColor = fill;
            r.outlineWidth = outline;
            r.sortingOrder = order;
        });
    }

    private static void Sprite(GameObject root, string name, string art, Vector2 at, int w, int h, int order)
    {
        var go = new GameObject(name, root.transform);
        go.transform.localPosition = new Vector3(at, 0);
        var sprite = GameArt.Library.SpriteOfSize(art, w, h, null, PixelsPerUnit);
        go.AddComponent<SpriteRenderer>(r => { r.sprite = sprite; r.sortingOrder = order; });
    }
}
