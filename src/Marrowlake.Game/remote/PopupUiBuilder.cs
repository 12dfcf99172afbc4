/*
 * Builds popup pieces as game objects under a given parent, mostly from static helpers, with an
 * instance needed only for what draws library art. Box and Fill create the rectangle, and Plain,
 * Art or Label then put a picture or text on it. WideButton and RoundButton combine these steps
 * but add no click behaviour, so a caller passes the object they return to Bind. Sprites come from
 * the art library given to the constructor and are kept per builder, so popups sharing a builder
 * share its sprites.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using System.Runtime.CompilerServices;

namespace Marrowlake.Game.Remote;

/// <summary>Small builders for the popups' boxes, pictures, labels and buttons, in reference pixels.</summary>
internal sealed class PopupUiBuilder
{
    public static readonly Color Panel = Color.Hex("#13294B");
    public static readonly Color PanelText = Color.Hex("#F8F4E3");
    public static readonly Color DeepSea = Color.Hex("#0B3D5C");
    public static readonly Color Sea = Color.Hex("#1F6F8B");
    public static readonly Color Coin = Color.Hex("#FFC83D");
    public static readonly Color Dim = new(0.02f, 0.06f, 0.12f, 0.72f);

    private readonly ArtLibrary _art;
    /// <summary>
    /// Keyed by art name, width and height, so one drawing asked for at two sizes takes two
    /// entries. Entries stay as long as the builder does.
    /// </summary>
    private readonly Dictionary<(string, int, int), Sprite> _sprites = new();

    public PopupUiBuilder(ArtLibrary art) => _art = art;

    /// <summary>The game's art library of the running app (created from the game's own SVG files on first use).</summary>
    public static ArtLibrary GameArt(App app)
    {
        // The first call registers the library as an app service, so later calls for the same app
        // get that one back.
        var art = app.GetService<ArtLibrary>();
        if (art is null) app.SetService(art = ArtLibrary.FromAssembly(typeof(PopupUiBuilder).Assembly));
        return art;
    }

    public static GameObject Box(GameObject parent, string name, float x, float y, float w, float h, bool active = true)
    {
        var go = new GameObject(name, parent.transform);
        go.AddComponent<RectTransform>(r => r.SetSize(w, h));
        go.transform.localPosition = new Vector3(x, y, 0);
        if (!active) go.SetActive(false);
        return go;
    }

    /// <summary>A box that covers its parent whatever the window's shape.</summary>
    public static GameObject Fill(GameObject parent, string name, bool active = true)
    {
        // Anchors at the parent's opposite corners with a zero size delta make the rectangle
        // follow the parent's size, so no width or height is passed.
        var go = new GameObject(name, parent.transform);
        go.AddComponent<RectTransform>(r => { r.anchorMin = Vector2.Zero; r.anchorMax = Vector2.One; r.sizeDelta = Vector2.Zero; });
        if (!active) go.SetActive(false);
        return go;
    }

    public static Image Plain(GameObject go, Color color) => go.AddComponent<Image>(i => i.color = color);

    /// <summary>
    /// Here w and h choose the size of the sprite requested, not the size on screen, which comes
    /// from the rectangle already on the object. A null tint becomes white, which leaves the art's
    /// own colours.
    /// </summary>
    public Image Art(GameObject go, string art, int w, int h, SliceInsets? slice = null, Color? tint = null)
    {
        var sprite = SpriteOf(art, w, h);
        return go.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.color = tint ?? Color.white;
            if (slice is { } s) { i.type = ImageType.Sliced; i.slice = s; }
        });
    }

    /// <summary>
    /// With 64 pixels kept on each side, the part that stretches is 512 by 592 of the 640 by 720
    /// sprite.
    /// </summary>
    public Image PanelImage(GameObject go) => Art(go, "panel", 640, 720, SliceInsets.Uniform(64));
    public Image WellImage(GameObject go) => Art(go, "panel_inner", 256, 256, SliceInsets.Uniform(28));

    public static Text Label(GameObject parent, string name, string text, float x, float y, float w, float h, float size, Color? color = null)
    {
        var go = Box(parent, name, x, y, w, h);
        return go.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.bold = true;
            t.color = color ?? PanelText;
            t.outlineWidth = 3;
            t.outlineColor = Panel;
            t.resizeTextForBestFit = true;
            t.resizeTextMinSize = 18;
        });
    }

    /// <summary>Makes <paramref name="go"/> a button that calls <paramref name="handler"/> on <paramref name="target"/>, the way scenes bind their buttons.</summary>
    public static Button Bind<T>(GameObject go, T target, Action<T> handler, [CallerArgumentExpression(nameof(handler))] string handlerText = "") where T : Component
    {
        // The compiler fills handlerText with the source text of the handler argument when the
        // caller omits it, so rewording that expression changes the text registered here.
        var b = go.AddComponent<Button>();
        b.onClick.AddPersistentListener(target, handler, handlerText);
        return b;
    }

    /// <summary>A wide button of one of the btn_* colours with a label.</summary>
    public GameObject WideButton(GameObject parent, string name, string colour, string label, float x, float y, float w = 360, float h = 128)
    {
        // The sprite is requested at 360 by 128 whatever w and h are, and slicing adapts it to the
        // box. At the default size the label gets 300 by 98.
        var go = Box(parent, name, x, y, w, h);
        Art(go, $"btn_{colour}", 360, 128, new SliceInsets(48, 40, 48, 48));
        Label(go, "Label", label, 0, 6, w - 60, h - 30, 56);
        return go;
    }

    /// <summary>A round button of one of the btn_round_* colours with an icon at its centre.</summary>
    public GameObject RoundButton(GameObject parent, string name, string colour, string icon, float x, float y, float size = 128)
    {
        // The icon box is 62% of the button, about 79 for the default 128. Its raycast target is
        // off so that the icon doesn't take pointer hits meant for the button beneath.
        var go = Box(parent, name, x, y, size, size);
        Art(go, $"btn_round_{colour}", 128, 128);
        var glyph = Box(go, "Icon", 0, 2, size * 0.62f, size * 0.62f);
        Art(glyph, icon, 96, 96).raycastTarget = false;
        return go;
    }

    private Sprite SpriteOf(string art, int w, int h)
    {
        if (!_sprites.TryGetValue((art, w, h), out var s)) _sprites[(art, w, h)] = s = _art.SpriteOfSize(art, w, h);
        return s;
    }
}
