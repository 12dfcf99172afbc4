using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Scenes;

/// <summary>Putting the game's art into a level: world sprites at 32 pixels per unit, with the level's drawing orders.</summary>
public static class LevelArt
{
    /// <summary>A world sprite of the art, pivot as a fraction from the bottom left (the centre when not given).</summary>
    public static Sprite Sprite(string art, Vector2? pivot = null) => GameArt.Sprite(art, pivot);

    /// <summary>
    /// A window-sized picture (background, wave) baked only as finely as the window shows it, so a small
    /// window does not bake poster-sized textures.
    /// </summary>
    public static Sprite FullScreenSprite(string art, Vector2? pivot = null)
    {
        float fine = Math.Clamp(App.Current.Screen.Height / 1920f, 0.5f, 1f);
        return GameArt.Library.Sprite(art, pivot, fine);
    }

    /// <summary>The art's own size in world units.</summary>
    public static Vector2 WorldSize(string art)
        => (GameArt.Library.NaturalSize(art) ?? new Vector2(64, 64)) / ArtLibrary.WorldPixelsPerUnit;

    /// <summary>A child object drawing <paramref name="art"/>.</summary>
    public static SpriteRenderer AddSprite(GameObject parent, string name, string art, int order, Vector2? pivot = null)
        => AddSprite(parent, name, Sprite(art, pivot), order);

    public static SpriteRenderer AddSprite(GameObject parent, string name, Sprite sprite, int order)
    {
        var go = new GameObject(name, parent.transform);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = order;
        return r;
    }
}

/// <summary>Drawing orders of the level scene, back to front.</summary>
public static class LevelLayers
{
    public const int Background = -100;
    public const int Walls = 0;
    public const int Liquids = 1;
    public const int Glass = 2;
    public const int Props = 4;
    /// <summary>The faint marks of a pin's range: a drag pin's track, a swing's arc, a free pin's frame.</summary>
    public const int PinMarks = 5;
    public const int Pins = 6;
    public const int Creatures = 8;
    public const int Fish = 10;
    public const int Bubbles = 12;
    public const int Effects = 20;
    public const int Tint = 40;
    public const int HelpHand = 45;
    public const int Wave = 50;
}
