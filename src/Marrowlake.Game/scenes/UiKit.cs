using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Scenes;

/// <summary>Small helpers for laying out pages in the 1080 × 1920 reference space, in the game's one look.</summary>
internal static class UiKit
{
    public static readonly Color DeepSea = Color.Hex("#0B3D5C");
    public static readonly Color Panel = Color.Hex("#13294B");
    public static readonly Color PanelText = Color.Hex("#F8F4E3");
    public static readonly Color Coin = Color.Hex("#FFC83D");

    /// <summary>A box of the given size with its centre at (x, y) from the parent's centre.</summary>
    public static GameObject Box(string name, GameObject parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent.transform);
        go.AddComponent<RectTransform>(r => r.SetSize(w, h));
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    /// <summary>A box that covers its parent.</summary>
    public static GameObject Stretch(string name, GameObject parent)
    {
        var go = new GameObject(name, parent.transform);
        go.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = Vector2.Zero;
            r.anchorMax = Vector2.One;
            r.sizeDelta = Vector2.Zero;
        });
        return go;
    }

    /// <summary>A UI picture of an art file, baked at its natural size (sharp at the reference scale).</summary>
    public static Sprite Art(string art) => GameArt.Library.Sprite(art, pixelsPerUnit: 100f);

    public static Image Picture(GameObject go, string art, bool preserveAspect = true) => go.AddComponent<Image>(i =>
    {
        i.sprite = Art(art);
        i.preserveAspect = preserveAspect;
    });

    /// <summary>A nine-slice picture (panels, buttons) stretched over the box with its corners kept.</summary>
    public static Image Sliced(GameObject go, string art, float inset) => go.AddComponent<Image>(i =>
    {
        i.sprite = Art(art);
        i.type = ImageType.Sliced;
        i.slice = SliceInsets.Uniform(inset);
    });

    public static UIText Label(GameObject go, string text, float size, Color? color = null, bool outline = true,
        TextAnchor alignment = TextAnchor.MiddleCenter) => go.AddComponent<UIText>(t =>
    {
        t.text = text;
        t.fontSize = size;
        t.bold = true;
        t.color = color ?? Color.white;
        t.alignment = alignment;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = size * 0.5f;
        if (outline)
        {
            t.outlineWidth = 4;
            t.outlineColor = Panel;
        }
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

    /// <summary>A round icon button.</summary>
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
