using System.Numerics;
using Marrowlake.Game.Core;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using UIText = Marrowlake.Engine.UI.Text;
using System.Runtime.CompilerServices;

namespace Marrowlake.Game.Scenes;

/// <summary>Small helpers for building UI in the 1080 × 1920 reference space, with the game's palette.</summary>
public static class SceneUi
{
    public static readonly Color PanelText = Color.Hex("#F8F4E3");
    public static readonly Color Ink = Color.Hex("#13294B");
    public static readonly Color Panel = Ink;
    public static readonly Color DeepSea = Color.Hex("#0B3D5C");
    public static readonly Color Coin = Color.Hex("#FFC83D");

    public static GameObject Canvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
        return go;
    }

    /// <summary>An element <paramref name="w"/> × <paramref name="h"/> reference pixels centred at (x, y) in its parent.</summary>
    public static GameObject Box(string name, GameObject parent, float x, float y, float w, float h, bool active = true)
    {
        var go = new GameObject(name, parent.transform);
        go.AddComponent<RectTransform>(r => r.SetSize(w, h));
        go.transform.localPosition = new Vector3(x, y, 0);
        if (!active) go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Pins an element to a point of its parent's box (0, 0 bottom-left to 1, 1 top-right): placed against the
    /// reference layout, it keeps its distance from that point however the window's shape stretches the parent.
    /// </summary>
    public static GameObject AnchorTo(GameObject go, float x, float y)
    {
        var r = RectTransform.Of(go);
        r.anchorMin = r.anchorMax = new Vector2(x, y);
        return go;
    }

    /// <summary>An element stretched over its whole parent.</summary>
    public static GameObject Fill(string name, GameObject parent, bool active = true)
    {
        var go = new GameObject(name, parent.transform);
        go.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = Vector2.Zero;
            r.anchorMax = Vector2.One;
            r.SetSize(0, 0);
        });
        if (!active) go.SetActive(false);
        return go;
    }

    /// <summary>A page's full-window backdrop: the art covers the parent at its own shape, standing on the bottom edge.</summary>
    public static Image Backdrop(string name, GameObject parent, string art)
    {
        var go = Box(name, parent, 0, 0, 1080, 1920);
        go.AddComponent<CoverParent>();
        var image = Picture(go, art, 1080, 1920, preserveAspect: false);
        image.raycastTarget = false;
        return image;
    }

    public static Image Picture(GameObject go, string art, int w, int h, bool preserveAspect = true)
        => go.AddComponent<Image>(i =>
        {
            i.sprite = GameArt.Library.SpriteOfSize(art, w, h);
            i.preserveAspect = preserveAspect;
        });

    /// <summary>A nine-slice picture (panels, plates, buttons) at the given reference size.</summary>
    public static Image Sliced(GameObject go, string art, float inset)
    {
        var natural = GameArt.Library.NaturalSize(art) ?? new Vector2(96, 96);
        return go.AddComponent<Image>(i =>
        {
            i.sprite = GameArt.Library.SpriteOfSize(art, (int)natural.X, (int)natural.Y);
            i.type = ImageType.Sliced;
            i.slice = SliceInsets.Uniform(inset);
        });
    }

    public static Image Plain(GameObject go, Color color) => go.AddComponent<Image>(i => i.color = color);

    public static UIText Label(GameObject go, string text, float size, Color? color = null, bool outline = true,
        TextAnchor alignment = TextAnchor.MiddleCenter)
        => go.AddComponent<UIText>(t =>
        {
            t.text = text;
            t.alignment = alignment;
            t.fontSize = size;
            t.bold = true;
            t.color = color ?? PanelText;
            if (outline)
            {
                t.outlineWidth = 4;
                t.outlineColor = Ink;
            }
            t.resizeTextForBestFit = true;
            t.resizeTextMinSize = size * 0.5f;
        });

    /// <summary>Makes a label show <paramref name="id"/> in the player's language, now and after every change.</summary>
    public static UIText Word(UIText label, Marrowlake.Game.Words.WordIDs id)
    {
        label.text = Localizer.Current.GetText(id);
        label.gameObject.AddComponent<Marrowlake.Game.Words.LocalizedText>(t => t.wordID = id);
        return label;
    }

    /// <summary>A round icon button that calls <paramref name="handler"/> on <paramref name="target"/>.</summary>
    public static GameObject RoundButton<T>(string name, GameObject parent, float x, float y, string baseArt, string icon,
        T target, Action<T> handler, float size = 128, [CallerArgumentExpression(nameof(handler))] string handlerText = "") where T : Component
    {
        var go = RoundButton(name, parent, x, y, baseArt, icon, size);
        go.GetComponent<Button>()!.onClick.AddPersistentListener(target, handler, handlerText);
        return go;
    }

    /// <summary>A round icon button whose click the caller binds.</summary>
    public static GameObject RoundButton(string name, GameObject parent, float x, float y, string baseArt, string icon, float size = 128)
    {
        var go = Box(name, parent, x, y, size, size);
        var img = Picture(go, baseArt, (int)size, (int)size);
        var glyph = Box("Icon", go, 0, 2, size * 0.72f, size * 0.72f);
        Picture(glyph, icon, (int)(size * 0.72f), (int)(size * 0.72f)).raycastTarget = false;
        go.AddComponent<Button>(b => b.targetGraphic = img);
        return go;
    }

    /// <summary>A wide button with a label that calls <paramref name="handler"/> on <paramref name="target"/>.</summary>
    public static GameObject TextButton<T>(string name, GameObject parent, float x, float y, string art, string text,
        T target, Action<T> handler, float w = 360, float h = 128, [CallerArgumentExpression(nameof(handler))] string handlerText = "") where T : Component
    {
        var go = TextButton(name, parent, x, y, art, text, w, h);
        go.GetComponent<Button>()!.onClick.AddPersistentListener(target, handler, handlerText);
        return go;
    }

    /// <summary>A wide button with a label, whose click the caller binds.</summary>
    public static GameObject TextButton(string name, GameObject parent, float x, float y, string art, string text, float w = 360, float h = 128)
    {
        var go = Box(name, parent, x, y, w, h);
        var img = Sliced(go, art, 44);
        var label = Box("Label", go, 0, 6, w - 60, h - 36);
        Label(label, text, 52);
        go.AddComponent<Button>(b => b.targetGraphic = img);
        return go;
    }

    /// <summary>An element stretched over its whole parent (shown).</summary>
    public static GameObject Stretch(string name, GameObject parent) => Fill(name, parent);

    /// <summary>A UI picture of an art file, baked at its natural size (sharp at the reference scale).</summary>
    public static Sprite Art(string art) => GameArt.Library.Sprite(art, pixelsPerUnit: 100f);

    /// <summary>A picture of an art file at its natural size.</summary>
    public static Image Picture(GameObject go, string art, bool preserveAspect = true) => go.AddComponent<Image>(i =>
    {
        i.sprite = Art(art);
        i.preserveAspect = preserveAspect;
    });

    /// <summary>A wide button: a nine-slice face, an optional icon on the left and a label.</summary>
    public static Button WideButton(string name, GameObject parent, float x, float y, float w, float h, string face, string? icon, string text)
    {
        var go = Box(name, parent, x, y, w, h);
        Sliced(go, face, 48);
        var button = go.AddComponent<Button>();
        float textLeft = 0;
        if (icon is not null)
        {
            Picture(Box(name + "Icon", go, -w / 2 + h * 0.62f, 4, h * 0.62f, h * 0.62f), icon).raycastTarget = false;
            textLeft = h * 0.5f;
        }
        Label(Box(name + "Text", go, textLeft, 4, w - h - 40, h * 0.7f), text, h * 0.4f);
        return button;
    }

    /// <summary>A round icon button whose handler is bound by the caller.</summary>
    public static Button RoundButton(string name, GameObject parent, float x, float y, float size, string face, string icon, out Image iconImage)
    {
        var go = Box(name, parent, x, y, size, size);
        Picture(go, face);
        var button = go.AddComponent<Button>();
        iconImage = Picture(Box(name + "Icon", go, 0, 2, size * 0.72f, size * 0.72f), icon);
        iconImage.raycastTarget = false;
        return button;
    }
}
