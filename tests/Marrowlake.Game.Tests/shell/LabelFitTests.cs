using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Tests.Shell;

/// <summary>
/// Every label of every screen in every language: the words fit their box (best fit may shrink them, never
/// below its floor), the box stays inside the screen, and labels of neighbouring buttons keep a gap.
/// </summary>
public sealed class LabelFitTests
{
    private static readonly string[] Scenes = [Game.Scenes.LoadingScene.Name, Game.Scenes.MenuScene.Name, "Marrowlake_1", Game.Scenes.LevelCompleteScene.Name, Game.Scenes.ChestBoxScene.Name, Game.Scenes.FishUpgradeScene.Name];
    /// <summary>The least room, in reference pixels, between the words of two labels side by side.</summary>
    private const float Gap = 24f;
    private static readonly Rect Screen = Rect.MinMax(-540, -960, 540, 960);

    [Fact]
    public void Every_label_fits_in_every_language()
    {
        using var game = HeadlessGame.Start(strict: false, width: 1080, height: 1920);
        GameEnums.LevelsUnlocked = 50;
        // Each fault once, with the languages it shows in.
        var faults = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        void Fault(string what, SupportedLanguages language, string text)
        {
            if (!faults.TryGetValue(what, out var list)) faults[what] = list = new List<string>();
            list.Add($"{language} \"{text}\"");
        }
        int checkedLabels = 0;
        var unjudged = new SortedSet<SupportedLanguages>();
        foreach (var scene in Scenes)
        {
            game.LoadScene(scene);
            // Every entrance played to its end: the labels stand where the player reads them.
            var tweens = Engine.Tweening.TweenSystem.Of(game.App);
            game.Host.Advance(0.5);
            for (int step = 0; step < 600 && game.App.AllObjects.Any(g => !g.IsDestroyed && tweens.CountOn(g, Engine.Tweening.TweenKind.Move) > 0); step++)
                game.Host.Step();
            var labels = game.App.AllObjects
                .Where(g => !g.IsDestroyed)
                .Select(g => g.GetComponent<UIText>())
                .OfType<UIText>()
                .Where(t => t.gameObject.GetComponent<LocalizedText>() is not null)
                .ToList();
            foreach (var language in Localizer.Current.Languages)
            {
                Localizer.Current.SetLanguage(language);
                foreach (var t in labels) t.gameObject.GetComponent<LocalizedText>()!.ApplyLanguage(Localizer.Current);
                var inks = new List<(UIText Label, Rect Ink)>();
                foreach (var t in labels)
                {
                    if (t.text.Length == 0) continue;
                    var layout = t.MeasureLayout();
                    // Without a font for the script (a machine with no Noto fonts) the width is the stand-in
                    // boxes', not the words': such a label cannot be judged here.
                    if (layout.MissingGlyphs > 0) { unjudged.Add(language); continue; }
                    checkedLabels++;
                    string where = $"{scene} {Path(t.gameObject)}";
                    if (!layout.Fits) Fault($"{where}: does not fit its {t.rectTransform.size} box", language, t.text);
                    var box = RestBox(t.gameObject);
                    if (!InsideStrip(t.gameObject) && !Inside(box, Screen))
                        Fault($"{where}: box {box} leaves the screen", language, t.text);
                    inks.Add((t, Ink(box, layout)));
                }
                for (int i = 0; i < inks.Count; i++)
                    for (int j = i + 1; j < inks.Count; j++)
                    {
                        var (a, ia) = inks[i];
                        var (b, ib) = inks[j];
                        if (!Neighbours(a.gameObject, b.gameObject)) continue;
                        // Side by side they need a clear gap; one above the other only must not touch.
                        bool sameRow = ia.yMax > ib.yMin && ib.yMax > ia.yMin;
                        float gap = sameRow ? Gap : 4f;
                        if (Grow(ia, gap / 2).Overlaps(Grow(ib, gap / 2)))
                            Fault($"{scene} {Path(a.gameObject)} and {Path(b.gameObject)} come too close", language, a.text + "\" / \"" + b.text);
                    }
            }
            Localizer.Current.SetLanguage(SupportedLanguages.English);
        }
        if (unjudged.Count > 0)
            Console.WriteLine($"labels not judged for want of a font ({string.Join(", ", unjudged)}): install fonts-noto-core fonts-noto-ui-core fonts-noto-cjk");
        Assert.True(checkedLabels > 1000, $"only {checkedLabels} labels laid out");
        Assert.True(faults.Count == 0, $"{faults.Count} labels do not fit:\n" + string.Join("\n",
            faults.Select(f => $"{f.Key} in {f.Value.Count} languages: {string.Join(", ", f.Value.Take(4))}")));
    }

    // Labels on buttons or plates of one panel, or side by side in one box.
    private static bool Neighbours(GameObject a, GameObject b)
    {
        var pa = a.transform.parent; var pb = b.transform.parent;
        if (pa is null || pb is null) return false;
        // Buttons that stand in one place take turns (Next or the chest button): never seen together.
        if (pa != pb && pa.localPosition == pb.localPosition) return false;
        return pa == pb || pa.parent == pb.parent || pa.parent == pb || pb.parent == pa;
    }

    // A label on a strip of pages (the level pages, the promotion's pictures) is meant to be scrolled into view.
    private static bool InsideStrip(GameObject go)
    {
        for (var t = go.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<HorizontalStrip>() is not null || t.gameObject.GetComponent<ScrollRect>() is not null
                || t.gameObject.GetComponent<RectMask>() is not null)
                return true;
        return false;
    }

    // The box where it stands once every entrance has played: pop-ins and pulses at full size, moves home.
    private static Rect RestBox(GameObject go)
    {
        var r = go.GetComponent<RectTransform>()!.rect;
        Vector2 min = r.min, max = r.max;
        for (var t = go.transform; t is not null && t.gameObject.GetComponent<Canvas>() is not { isRootCanvas: true }; t = t.parent)
        {
            var s = t == go.transform ? Vector2.One : new Vector2(Settled(t.localScale.X), Settled(t.localScale.Y));
            var p = new Vector2(t.localPosition.X, t.localPosition.Y);
            if (t != go.transform) { min *= s; max *= s; }
            min += p; max += p;
        }
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    // A scale a pop-in has not yet grown (0) or a pulse has stretched (1.06) settles at 1.
    private static float Settled(float s) => MathF.Abs(s) < 0.05f || MathF.Abs(MathF.Abs(s) - 1) < 0.1f ? 1 : s;

    private static Rect Ink(Rect box, Engine.Text.TextLayout layout)
    {
        if (layout.Lines.Count == 0) return new Rect(box.center.X, box.center.Y, 0, 0);
        float left = layout.Lines.Min(l => l.X), right = layout.Lines.Max(l => l.X + l.Width);
        float top = box.yMax - layout.Top;
        return Rect.MinMax(box.xMin + left, top - layout.ContentHeight, box.xMin + right, top);
    }

    private static Rect Grow(Rect r, float by) => Rect.MinMax(r.xMin - by, r.yMin - by, r.xMax + by, r.yMax + by);

    private static bool Inside(Rect inner, Rect outer)
        => inner.xMin >= outer.xMin - 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMax <= outer.yMax + 0.5f;

    private static string Path(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.transform; t is not null && names.Count < 4; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }
}
