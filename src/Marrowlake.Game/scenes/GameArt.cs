using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// The game's SVG art, baked once and shared by every scene (the pictures never change while the game
/// runs). An app may set an <see cref="ArtLibrary"/> service of its own instead.
/// </summary>
public static class GameArt
{
    private static readonly Lazy<ArtLibrary> Shared = new(() => ArtLibrary.FromAssembly(typeof(GameArt).Assembly));

    public static ArtLibrary Library => App.CurrentOrNull?.GetService<ArtLibrary>() ?? Shared.Value;

    /// <summary>A world sprite of the art at 32 pixels per unit, pivot as a fraction from the bottom left.</summary>
    public static Sprite Sprite(string art, Vector2? pivot = null) => Library.Sprite(art, pivot);

    /// <summary>The art's own size in world units.</summary>
    public static Vector2 WorldSize(string art)
        => (Library.NaturalSize(art) ?? new Vector2(64, 64)) / ArtLibrary.WorldPixelsPerUnit;

    /// <summary>A child object drawing <paramref name="art"/>.</summary>
    public static SpriteRenderer AddSprite(GameObject parent, string name, string art, int order, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent.transform);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Sprite(art, pivot);
        r.sortingOrder = order;
        return r;
    }

    /// <summary>Sprite pivots given as picture pixels from the top-left corner.</summary>
    public static Vector2 PivotFromTopLeft(string art, float px, float py)
    {
        var size = Library.NaturalSize(art) ?? new Vector2(64, 64);
        return new Vector2(px / size.X, 1f - py / size.Y);
    }
}

/// <summary>Drawing orders of the level scene, back to front.</summary>
public static class LevelLayers
{
    public const int Background = -100;
    public const int Walls = 0;
    public const int Glass = 1;
    public const int Props = 4;
    public const int Pins = 6;
    public const int Creatures = 8;
    public const int Fish = 10;
    public const int Bubbles = 12;
    public const int Tint = 40;
    public const int HelpHand = 45;
    public const int Wave = 50;
}
