using System.Diagnostics;
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Text;
using Marrowlake.Engine.UI;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Bench;

/// <summary>
/// What the UI costs: shaping and drawing labels the first time (cold, per language) and again from the cache,
/// and a frame of a level-selection-sized canvas (56 buttons with images and labels, a masked strip of pages,
/// a title and a coin counter) drawn through a backend that only takes the draws, against the same frame
/// with the canvas hidden (the baseline: the frame loop and the empty world pass). Unchanged text must cost no allocation per frame.
/// </summary>
public static class UiBench
{
    private static readonly string[] Samples =
    [
        "Level Complete", "اكتمل المستوى 12", "レベルクリア！", "Уровень пройден", "ผ่านด่านแล้ว", "레벨 완료", "Το επίπεδο ολοκληρώθηκε",
        "关卡完成", "Collect three golden keys to open the treasure chest and win coins",
    ];

    [BenchSuite("ui")]
    public static int Run(string[] args)
    {
        // Cold: a fresh engine shapes and draws each sample once (fonts are loaded before timing).
        using (var warm = new TextEngine()) foreach (var s in Samples) warm.Rasterize(new TextRequest(s, 28, 350, 100));
        using var engine = new TextEngine();
        Console.WriteLine("ui: labels at 28 px in a 350 × 100 box, with outline");
        var sw = new Stopwatch();
        foreach (var s in Samples)
        {
            var req = new TextRequest(s, 28, 350, 100) { OutlineWidth = 2, Bold = true };
            sw.Restart();
            var pic = engine.Rasterize(req);
            double cold = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            const int hits = 10000;
            for (int i = 0; i < hits; i++) engine.Rasterize(req);
            double hit = sw.Elapsed.TotalMilliseconds * 1000 / hits;
            Console.WriteLine($"  {Trim(s),-28} cold {cold,6:F2} ms   cached {hit,5:F2} us   {pic.Width}×{pic.Height}, {pic.Layout.LineCount} line(s)");
        }

        const int warmup = 120, frames = 1200;
        var (baseUs, baseBytes, _) = Frame(ui: false, warmup, frames);
        var (drawUs, drawBytes, draws) = Frame(ui: true, warmup, frames);
        Console.WriteLine($"  frame, canvas hidden   {baseUs:F1} us   {baseBytes:F0} B allocated");
        Console.WriteLine($"  frame with the UI      {drawUs:F1} us   {drawBytes:F0} B allocated   ({draws} draws a frame)");
        Console.WriteLine($"  the UI pass adds {drawUs - baseUs:F1} us and {drawBytes - baseBytes:F0} B a frame");
        bool ok = drawUs - baseUs < 2000 && drawBytes - baseBytes < 64;
        Console.WriteLine(ok ? "  ok: well inside a frame and no allocation for unchanged UI" : "  TOO SLOW or allocating");
        return ok ? 0 : 1;
    }

    private static string Trim(string s) => s.Length > 26 ? s[..25] + "…" : s;

    private static (double Us, double Bytes, long DrawsPerFrame) Frame(bool ui, int warmup, int frames)
    {
        using var host = new HeadlessHost(new AppOptions { Strict = true });
        var gfx = RenderSetup.Install(host.App, new CountingBackend());
        BuildSelectionPage().SetActive(ui);
        // Long enough for the runtime to finish optimising the hot paths.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < warmup || warm.ElapsedMilliseconds < 1500; i++) host.Step();
        long draws0 = gfx.Draws;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.Step();
        double us = sw.Elapsed.TotalMilliseconds * 1000 / frames;
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        return (us, bytes, (gfx.Draws - draws0) / frames);
    }

    private static GameObject Box(string name, GameObject parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent.transform);
        go.AddComponent<RectTransform>(r => r.SetSize(w, h));
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    private static GameObject BuildSelectionPage()
    {
        var tex = new Texture2D(64, 64);
        var sprite = Sprite.Create(tex, new Vector2(0.5f, 0.5f));
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        Box("Title", canvas, 0, 800, 900, 140).AddComponent<UIText>(t => { t.text = "Select Level"; t.fontSize = 80; t.outlineWidth = 4; });
        Box("Coins", canvas, 300, 900, 300, 80).AddComponent<UIText>(t => t.text = "12345");
        var view = Box("Viewport", canvas, 0, 0, 750, 1100);
        view.AddComponent<RectMask>();
        var strip = Box("AllLevels", view, 0, 0, 750, 1100).AddComponent<HorizontalStrip>();
        for (int p = 0; p < 7; p++)
        {
            var page = Box("Page" + p, strip.gameObject, 0, 0, 750, 1100);
            for (int k = 0; k < 8; k++)
            {
                int level = p * 8 + k + 1;
                var icon = Box("Level" + level, page, (k % 2 - 0.5f) * 300, 400 - (k / 2) * 260, 220, 220);
                icon.AddComponent<Image>(i => { i.sprite = sprite; i.type = ImageType.Sliced; i.slice = SliceInsets.Uniform(16); });
                icon.AddComponent<Button>();
                Box("Number", icon, 0, 0, 200, 120).AddComponent<UIText>(t => { t.text = level.ToString(System.Globalization.CultureInfo.InvariantCulture); t.fontSize = 64; t.bold = true; t.outlineWidth = 3; });
            }
        }
        return canvas;
    }
}
