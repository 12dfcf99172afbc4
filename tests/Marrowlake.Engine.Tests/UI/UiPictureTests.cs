/*
 * Renders one full canvas to real pixels and checks the result by sampling colours, where exact
 * image comparison would depend on font rasterising. The single test builds the scene, steps the
 * host once, reads the picture back and then looks at label ink, the bar's two colours and a
 * click. The canvas is 1080 × 1920 reference pixels in a 720 × 1280 window, a scale of 2/3. UI
 * points have y running up from the bottom while picture rows run down, so lookups use 1280 − y.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Engine.Tests.UI;

/// <summary>
/// A whole canvas drawn through the windowless raster backend: sliced buttons, fills and labels in seven
/// scripts. Set MARROWLAKE_SHOTS to a folder to keep the picture.
/// </summary>
public sealed class UiPictureTests : IDisposable
{
    /// <summary>
    /// The outer corner curve ends 45.5 units in from each side, within the 48-texel side insets
    /// used for slicing, so widening the button does not stretch it sideways.
    /// </summary>
    private const string ButtonSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 360 128" width="360" height="128">
          <defs><linearGradient id="g" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#7EDC5A"/><stop offset="1" stop-color="#3E9E2A"/></linearGradient></defs>
          <rect x="1.5" y="1.5" width="357" height="125" rx="44" fill="#13294B"/>
          <rect x="6" y="4" width="348" height="112" rx="40" fill="url(#g)"/>
          <rect x="24" y="12" width="312" height="30" rx="15" fill="#FFFFFF" fill-opacity="0.25"/>
        </svg>
        """;

    private const string PanelSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 640 720" width="640" height="720">
          <rect x="1.5" y="1.5" width="637" height="717" rx="60" fill="#0B1A30"/>
          <rect x="6" y="6" width="628" height="708" rx="56" fill="#13294B"/>
        </svg>
        """;

    private const string CoinSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 96 96" width="96" height="96">
          <circle cx="48" cy="48" r="46.5" fill="#13294B"/><circle cx="48" cy="48" r="42" fill="#FFC83D"/>
          <circle cx="48" cy="48" r="28" fill="none" stroke="#E0A21F" stroke-width="6"/>
        </svg>
        """;

    /// <summary>
    /// The order matters: the index sets the button's row, and the click check pairs index 1 with
    /// the name Arabic. `Name` also becomes the label object's name.
    /// </summary>
    private static readonly (string Name, string Text)[] Labels =
    [
        ("English", "Play the next level"),
        ("Arabic", "العب المستوى 12 الآن"),
        ("Japanese", "次のレベルをプレイ"),
        ("Russian", "Играть дальше"),
        ("Thai", "เล่นด่านต่อไป"),
        ("Korean", "다음 레벨 플레이"),
        ("Greek", "Παίξε το επόμενο"),
    ];

    /// <summary>
    /// The size must equal the raster backend's below, and the 1280 used to flip y in the test.
    /// </summary>
    private readonly HeadlessHost _host = new(new AppOptions { Strict = true, ScreenWidth = 720, ScreenHeight = 1280 });
    private readonly RasterBackend _gfx = new(720, 1280);
    /// <summary>
    /// These keys are the names the test passes to `SpriteOfSize`.
    /// </summary>
    private readonly ArtLibrary _art = new(new MemoryArtSource().Add("btn", ButtonSvg).Add("panel", PanelSvg).Add("coin", CoinSvg));

    public UiPictureTests() => RenderSetup.Install(_host.App, _gfx);

    /// <summary>
    /// The host goes first because its app draws with the art and through the backend.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _art.Dispose();
        _gfx.Dispose();
    }

    private static GameObject Box(string name, GameObject parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent.transform);
        go.AddComponent<RectTransform>(r => r.SetSize(w, h));
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    [Marrowlake.Engine.Tests.Text.FontsFact("Latin", "Arabic", "Japanese", "Thai", "Korean")]
    public void A_canvas_of_buttons_fills_and_labels_in_seven_scripts_draws_every_label()
    {
        var panelText = Color.Hex("#F8F4E3");
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        // The zero size is deliberate: anchors from (0, 0) to (1, 1) stretch the box over the
        // whole canvas.
        var bg = Box("Background", canvas, 0, 0, 0, 0);
        bg.GetComponent<RectTransform>()!.anchorMin = Vector2.Zero;
        bg.GetComponent<RectTransform>()!.anchorMax = Vector2.One;
        bg.AddComponent<Image>(i => i.color = Color.Hex("#0B3D5C"));

        Box("Panel", canvas, 0, -40, 960, 1640).AddComponent<Image>(i =>
        {
            i.sprite = _art.SpriteOfSize("panel", 640, 720);
            i.type = ImageType.Sliced;
            // The panel's outer corners end at 1.5 + 60 = 61.5 texels, so 64 keeps them whole
            // while the middle grows to 960 × 1640.
            i.slice = SliceInsets.Uniform(64);
        });
        Box("Title", canvas, 0, 830, 900, 140).AddComponent<UIText>(t =>
        {
            t.text = "Marrowlake"; t.fontSize = 96; t.bold = true; t.color = Color.Hex("#FFC83D"); t.outlineWidth = 5; t.outlineColor = Color.Hex("#13294B");
        });

        var labels = new List<UIText>();
        var buttons = new List<Button>();
        for (int i = 0; i < Labels.Length; i++)
        {
            var (name, text) = Labels[i];
            // Rows are 175 apart and 140 high, leaving gaps of 35; the centres run from 620 down
            // to 620 − 6 × 175 = −430.
            var b = Box(name + "Btn", canvas, 0, 620 - i * 175, 760, 140);
            b.AddComponent<Image>(img => { img.sprite = _art.SpriteOfSize("btn", 360, 128); img.type = ImageType.Sliced; img.slice = new SliceInsets(48, 40, 48, 48); });
            buttons.Add(b.AddComponent<Button>());
            // The label is a child of its button, so it moves with it and a press on it can reach
            // the button. Best fit may shrink long text, down to size 24, to stay within 700 ×
            // 120.
            labels.Add(Box(name, b, 0, 4, 700, 120).AddComponent<UIText>(t =>
            {
                t.text = text; t.fontSize = 56; t.bold = true; t.color = panelText; t.outlineWidth = 3; t.outlineColor = Color.Hex("#13294B");
                t.resizeTextForBestFit = true; t.resizeTextMinSize = 24;
            }));
        }

        // A boss bar two-thirds full and a coin timer seven-tenths round.
        var frame = Box("BarFrame", canvas, -130, -720, 600, 56).AddComponent<Image>(i => i.color = Color.Hex("#13294B"));
        // Centred in the 600 × 56 frame, the fill leaves a navy border of 10 at the sides and 8
        // above and below. It covers 0.66 × 580 = 382.8 reference pixels from the left.
        Box("BarFill", frame.gameObject, 0, 0, 580, 40).AddComponent<Image>(i =>
        {
            i.color = Color.Hex("#FF6A00"); i.type = ImageType.Filled; i.fillMethod = FillMethod.Horizontal; i.fillAmount = 0.66f;
        });
        Box("Timer", canvas, 330, -720, 120, 120).AddComponent<Image>(i =>
        {
            i.sprite = _art.SpriteOfSize("coin", 96, 96); i.type = ImageType.Filled; i.fillMethod = FillMethod.Radial360;
            i.fillOrigin = (int)Origin360.Top; i.fillAmount = 0.7f;
        });

        // One frame must run before reading: it lays out the canvas, shapes the labels and draws.
        _host.Step();
        var picture = _gfx.ReadPixels();
        var dir = Environment.GetEnvironmentVariable("MARROWLAKE_SHOTS");
        if (!string.IsNullOrEmpty(dir)) picture.SavePng(Path.Combine(dir, "ui-languages.png"));

        var ui = UISystem.Find(_host.App)!;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            Assert.NotNull(label.DrawnLayout);
            Assert.Equal(0, label.DrawnLayout!.MissingGlyphs);
            Assert.True(label.DrawnLayout.Fits, $"{Labels[i].Name} does not fit its button");
            // Light text ink inside the label's box, on the green button.
            var at = ui.Locate(label.gameObject)!.Value;
            // The search area is 660 × 80 window pixels. Its height is the label's 120 × 2/3, so
            // neighbouring rows, about 117 pixels away, are not counted. It is wider than the
            // button, but only the navy panel and blue background lie there.
            int ink = CountNear(picture, (int)at.X, 1280 - (int)at.Y, 330, 40, panelText);
            Assert.True(ink > 150, $"{Labels[i].Name}: only {ink} text pixels");
        }
        // The bar shows orange over two-thirds of its length and navy beyond.
        var barLeft = new Vector2(-130 - 290, -720);
        var canvasC = canvas.GetComponent<Canvas>()!;
        // 60% is 348 reference pixels, short of the fill's end at 382.8; the 75% sample, at 435,
        // is past it and shows the frame behind. Both keep clear of the edge, where blending could
        // change the colour.
        var orange = canvasC.WorldToScreen(barLeft + new Vector2(580 * 0.6f, 0));
        var empty = canvasC.WorldToScreen(barLeft + new Vector2(580 * 0.75f, 0));
        Assert.Equal(Color.Hex("#FF6A00"), (Color)picture.GetPixel((int)orange.X, 1280 - (int)orange.Y), new ColorClose());
        Assert.Equal(Color.Hex("#13294B"), (Color)picture.GetPixel((int)empty.X, 1280 - (int)empty.Y), new ColorClose());

        // Pressing a label reaches its button.
        int clicks = 0;
        buttons[1].onClick.AddListener(() => clicks++);
        // This names the label object, not `ArabicBtn`, which holds the `Button`.
        _host.Press("Arabic");
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Counts pixels close to `c` in a box around the centre, clamped to the picture so that a box
    /// over the edge is cut rather than read out of range. The right and bottom limits are
    /// exclusive.
    /// </summary>
    private static int CountNear(PixelImage p, int cx, int cy, int halfW, int halfH, Color c)
    {
        Color32 want = c;
        int n = 0;
        for (int y = Math.Max(0, cy - halfH); y < Math.Min(p.Height, cy + halfH); y++)
            for (int x = Math.Max(0, cx - halfW); x < Math.Min(p.Width, cx + halfW); x++)
            {
                var px = p.GetPixel(x, y);
                // Byte differences are computed as int, so they can go negative before `Abs`. For
                // a wanted red of 248, values from 225 up count. Alpha is ignored.
                if (Math.Abs(px.r - want.r) < 24 && Math.Abs(px.g - want.g) < 24 && Math.Abs(px.b - want.b) < 24) n++;
            }
        return n;
    }

    /// <summary>
    /// Treats colours as equal when red, green and blue each differ by less than 0.06, about 15 of
    /// 255 levels; alpha is not compared.
    /// </summary>
    private sealed class ColorClose : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.06f && MathF.Abs(a.g - b.g) < 0.06f && MathF.Abs(a.b - b.b) < 0.06f;
        /// <summary>
        /// Two close colours count as equal and must then share a hash code, which only a constant
        /// guarantees for a tolerance.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
