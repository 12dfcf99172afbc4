using System.Numerics;
using System.Runtime.CompilerServices;
using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Core.Sounds;
using Marrowlake.Game.Level;
using Marrowlake.Game.Results;
using static Marrowlake.Game.Scenes.SceneUi;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// The scene after a won level. The complete page (stars, boss bar and marks, the coming boss, the coin counter
/// and the buttons) and the boss unlock page sit on one canvas; the level selection, the fish page and the
/// chest box on a canvas above it; the rate and share prompts on top. Figures that move (the rescued fish,
/// the black boss figures) live in the world behind windows left open in the UI; the camera keeps one world
/// unit at 100 reference pixels so the two line up on any window.
/// </summary>
public static partial class LevelCompleteScene
{
    public const string Name = GameManager.LevelCompleteScene;
    public const int PageOrder = 10;
    public const int OtherPagesOrder = 20;
    public const int PromptOrder = 30;

    public const string PageName = "LevelCompletePage";
    public const string ScreenName = "LevelComplete";
    public const string BossUnlockPageName = "BossUnlockPage";
    /// <summary>The fish page's canvas (its two lower canvases sit just under it): above the other pages, under the prompts.</summary>
    public const int FishPageOrder = OtherPagesOrder + 5;

    /// <summary>One boss picture for every stored "bossimg", 0 (the first boss) to 10 (all ten behind the player).</summary>
    public const int BossPictures = 11;

    /// <summary>Where the boss picture's window is, in reference pixels, and how big the boss shows in it.</summary>
    public static readonly Vector2 BossWindow = new(0, 80);
    public const float BossSize = 280f;

    [GameScene(Name)]
    public static void Build()
    {
        SoundManagerObject.Build();
        AdServiceObject.Build();

        var lc = BuildScreen(out var page, out var panel);
        BuildWorld(lc);
        BuildCompletePanel(lc, panel);
        BuildBossUnlockPage(lc);
        BuildOtherPages(lc);
        BuildPrompts(lc);
        page.AddComponent<LC_TweenUI>(t => Entrance(t, panel));
    }

    /// <summary>The page and the screen's own object inside it: closing the page hides the screen's parent.</summary>
    private static LevelComplete BuildScreen(out GameObject page, out GameObject panel)
    {
        var canvas = Canvas("LevelCompleteCanvas", PageOrder);
        page = Fill(PageName, canvas);
        var screenObj = Fill(ScreenName, page);
        var lc = screenObj.AddComponent<LevelComplete>();
        panel = Fill(CoinsMove.PanelName, screenObj);
        lc.levelCompleteUI = panel;
        return lc;
    }

    /// <summary>The page's entrance: the title drops, the stars and the boss pop, the buttons rise, the coins slide in.</summary>
    private static void Entrance(LC_TweenUI t, GameObject panel)
    {
        GameObject Part(string path) => panel.transform.Find(path)?.gameObject
                                        ?? throw new InvalidOperationException($"complete page has no '{path}'");
        t.AlphaObjs.Add(Part("TitlePlate"));
        t.MoveObj.Add(Part("TitlePlate"));
        t.ScaleObj.Add(Part("StarsRow"));
        t.ScaleObj.Add(Part("BossProgress"));
        t.MoveObj_FromDown.Add(Part("ButtonsRow"));
        t.MoveObj_FromRight.Add(Part("CoinsBar"));
    }

    // ---- the world behind the pages ----------------------------------------------------------------

    private static void BuildWorld(LevelComplete lc)
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => c.backgroundColor = Color.Hex("#0B3D5C"));

        var bg = new GameObject("LevelCompleteBg");
        LevelArt.AddSprite(bg, "Picture", LevelArt.FullScreenSprite("bg_menu"), LevelLayers.Background);
        lc.levelcompleteBg = bg;
        cam.AddComponent<UiFitCamera>(f =>
        {
            f.cover = bg;
            f.coverSize = LevelArt.WorldSize("bg_menu");
        });

        // The page's figures: the rescued fish beside the boss window, with its thank-you bubble, and the
        // coming boss behind the window. All leave together when the boss unlock page takes over.
        var figures = new GameObject("LevelCompleteSprite");
        var rescued = new GameObject("RescuedFish", figures.transform);
        rescued.transform.localPosition = new Vector3(-4.0f, 0.4f, 0);
        int fish = Math.Clamp(PlayerPrefsOr(PrefKeys.LatestSelectedFish, 0), 0, 8);
        var body = LevelArt.AddSprite(rescued, "Fish", $"fish_{fish}_happy", LevelLayers.Fish);
        body.transform.localScale = new Vector3(0.55f, 0.55f, 1);
        var bubble = LevelArt.AddSprite(rescued, "Thanks", "bubble_thanks", LevelLayers.Bubbles, new Vector2(0.23f, 0.04f));
        bubble.transform.localPosition = new Vector3(0.3f, 0.8f, 0);
        bubble.transform.localScale = new Vector3(0.45f, 0.45f, 1);
        var bob = rescued.AddComponent<Animator>();
        bob.AddState("bob", new AnimationClip("bob", 2f).Position("Fish",
            new Keyframe<Vector3>(0, Vector3.Zero), new Keyframe<Vector3>(1f, new Vector3(0, 0.18f, 0)), new Keyframe<Vector3>(2f, Vector3.Zero)));
        bob.defaultState = "bob";
        lc.levelcompleteSpriteObj = figures;

        // The coming bosses, one per picture, shown black behind the boss window.
        var bosses = new GameObject("BossSprites", figures.transform);
        bosses.transform.position = new Vector3(BossWindow.X / 100f, BossWindow.Y / 100f, 0);
        for (int i = 0; i < BossPictures; i++)
        {
            var entry = new GameObject("BossSprite" + i, bosses.transform);
            LevelArt.AddSprite(entry, "Glow", "glow_rays", LevelLayers.Fish - 1).transform.localScale = new Vector3(0.2f, 0.2f, 1);
            BossFigure(entry, BossOf(i), BossSize / 100f);
            entry.SetActive(false);
            lc.bossSpriteObj.Add(entry);
        }
    }

    /// <summary>The boss (1 to 10) a picture index stands for: the boss of the group it closes; the last boss once all are behind.</summary>
    public static int BossOf(int bossimg) => Math.Clamp(bossimg + 1, 1, 10);

    /// <summary>A child "Figure": the boss's animated figure, <paramref name="worldSize"/> units across.</summary>
    internal static GameObject BossFigure(GameObject parent, int boss, float worldSize)
    {
        var figure = new GameObject("Figure", parent.transform);
        float s = worldSize / LevelArt.WorldSize(LevelPieces.BossArt(boss)).X;
        figure.transform.localScale = new Vector3(s, s, 1);
        figure.AddComponent<SpriteFigure>();
        figure.AddComponent<BossFigureArt>(a => a.boss = boss);
        return figure;
    }

    private static int PlayerPrefsOr(string key, int fallback)
        => Engine.Hosting.App.Current.GetService<Engine.Storage.PreferenceStore>() is null ? fallback : Engine.Storage.PlayerPrefs.GetInt(key, fallback);

    // ---- the complete panel ------------------------------------------------------------------------

    private static void BuildCompletePanel(LevelComplete lc, GameObject panel)
    {
        lc.totalCoinsText = CompleteScreenPieces.CoinCounter(panel, 330, 750);

        var title = Box("TitlePlate", panel, 0, 630, 620, 130);
        var plate = Sliced(title, "panel_title", 36);
        plate.raycastTarget = false;
        plate.color = new Color(1, 1, 1, 0); // the entrance makes it opaque as the page comes in
        lc.levelNumberText = Label(Box("LevelNumberText", title, 0, 4, 560, 100), "Level", 76);
        Word(Label(Box("LevelCompleteText", panel, 0, 505, 900, 110), "Level Complete!", 84, Color.Hex("#FFC83D")), WordIDs.LevelCompleteID);

        var starsRow = Box("StarsRow", panel, 0, 330, 720, 260);
        lc.stars = CompleteScreenPieces.StarRow(starsRow);
        var hinted = Word(Label(Box("SolvedWithHintText", panel, 0, 185, 800, 64), "", 46, Color.Hex("#F8F4E3")), WordIDs.SolvedWithHintID);
        hinted.enabled = false;
        hinted.gameObject.AddComponent<Level.Hints.ShownWhenHinted>(s => s.label = hinted);
        Box(CoinsMove.SpawnName, panel, 0, 330, 10, 10);

        BuildBossProgress(lc, panel);
        BuildComingSoon(lc, panel);

        var row = Box("ButtonsRow", panel, 0, -520, 1000, 180);
        lc.retryBtn = CompleteScreenPieces.Hidden(RoundButton("RetryBtn", row, -330, 0, "btn_round_blue", "icon_retry", lc, static t => t.RetryBtnClicked(), 150));
        lc.nextBtn = CompleteScreenPieces.Hidden(WordButton("NextBtn", row, 0, 0, "btn_green", "Next", WordIDs.NextID, lc, static t => t.NextBtnClicked(), 420));
        lc.ShareBtn = CompleteScreenPieces.Hidden(RoundButton("ShareBtn", row, 330, 0, "btn_round_orange", "icon_share", lc, static t => t.ShareBtnClicked(), 150));
        lc.openChestBtn = CompleteScreenPieces.Hidden(WordButton("OpenChestBtn", row, 0, 0, "btn_orange", "Open Chest", WordIDs.OpenChestID, lc, static t => t.OpenChestBtnClicked(), 460));
        lc.thankyouBtn = CompleteScreenPieces.Hidden(WordButton("ThankyouBtn", row, 0, 0, "btn_green", "OK", WordIDs.OkID, lc, static t => t.ThankyouBtnClicked(), 420));

        lc.coinsObj = CompleteScreenPieces.CoinFlight(panel);
        lc.lc_confettiParticles = CompleteScreenPieces.Confetti(panel);
    }

    /// <summary>The boss window (the black figure shows through it and fills with colour), its percentage and the bar with its marks.</summary>
    private static void BuildBossProgress(LevelComplete lc, GameObject panel)
    {
        var group = Box("BossProgress", panel, 0, 0, 900, 800);
        lc.circleObj.Add(group);
        var window = Box("BossWindow", group, BossWindow.X, BossWindow.Y, BossSize + 80, BossSize + 80);
        var frame = Sliced(window, "panel_inner", 28);
        frame.fillCenter = false;
        frame.raycastTarget = false;

        var wave = Box("BossWaterWave", group, BossWindow.X, BossWindow.Y - BossSize * 0.42f, BossSize + 60, 100, active: false);
        Picture(wave, "boss_wave", (int)(BossSize + 60), 100, preserveAspect: false).raycastTarget = false;
        lc.levelComplete_BossWaterWave = wave;

        for (int i = 0; i < BossPictures; i++)
        {
            var picture = Box("BossImg" + i, group, BossWindow.X, BossWindow.Y, BossSize, BossSize, active: false);
            var fill = Picture(Box("Fill", picture, 0, 0, BossSize, BossSize), LevelPieces.BossArt(BossOf(i)), (int)BossSize, (int)BossSize);
            fill.raycastTarget = false;
            fill.type = ImageType.Filled;
            fill.fillMethod = FillMethod.Vertical;
            fill.fillOrigin = (int)OriginVertical.Bottom;
            fill.fillAmount = 0f;
            var percentPlate = Box("Percent", picture, 0, -BossSize * 0.5f - 70, 200, 80);
            Sliced(percentPlate, "panel_inner", 28).raycastTarget = false;
            var percent = Label(Box("Text", percentPlate, 0, 2, 170, 64), "0%", 52);
            lc.bossImg.Add(picture);
            lc.bossimgProgressBar.Add(fill);
            lc.bossProgressText.Add(percent);
        }

        var bar = Box("LevelProgressBar", group, 0, -300, 640, 72);
        Sliced(bar, "bossbar_frame", 36).raycastTarget = false;
        var fillBox = Box("Fill", bar, 0, 0, 616, 48);
        lc.levelProgressBar = fillBox.AddComponent<Image>(i =>
        {
            i.sprite = Core.GameArt.Library.SpriteOfSize("bossbar_fill", 616, 48);
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Horizontal;
            i.fillOrigin = (int)OriginHorizontal.Left;
            i.fillAmount = 0f;
            i.raycastTarget = false;
        });
        lc.bronzeTick = Tick(bar, "BronzeTick", "tick_bronze", 0.25f);
        lc.silverTick = Tick(bar, "SilverTick", "tick_silver", 0.5f);
        lc.goldTick = Tick(bar, "GoldTick", "tick_gold", 0.75f);
        Word(Label(Box("BossProgressLabel", group, 0, -232, 600, 56), "Boss Progress", 40), WordIDs.BossProgressID);
    }

    private static GameObject Tick(GameObject bar, string name, string art, float at)
    {
        var tick = Box(name, bar, -308 + 616 * at, 0, 60, 60, active: false);
        Picture(tick, art, 60, 60).raycastTarget = false;
        return tick;
    }

    /// <summary>After the last level: a notice in place of the boss, and a thank-you button in place of Next.</summary>
    private static void BuildComingSoon(LevelComplete lc, GameObject panel)
    {
        var notice = Box("ComingSoon", panel, 0, 0, 540, 440, active: false);
        Sliced(notice, "panel", 64).raycastTarget = false;
        Word(Label(Box("Title", notice, 0, 110, 460, 110), "Coming Soon", 72, Color.Hex("#FFC83D")), WordIDs.ComingSoonID);
        var done = Label(Box("Text", notice, 0, -60, 460, 200), "You have finished all 50 levels!", 50);
        Word(done, WordIDs.AllLevelsDoneID);
        lc.comingSoon = notice;
    }

    // ---- the boss unlock page ----------------------------------------------------------------------

    private static void BuildBossUnlockPage(LevelComplete lc)
    {
        var screenObj = lc.gameObject;
        var pageUi = Fill(BossUnlockPageName, screenObj, active: false);
        var roar = SoundBank.Entry(SoundBank.MusicBoss);
        pageUi.AddComponent<AudioSource>(s =>
        {
            s.clip = roar.Clip;
            s.volume = roar.Volume;
            s.loop = true;
            s.playOnAwake = true;
        });
        var title = Box("TitlePlate", pageUi, 0, 700, 820, 150);
        Sliced(title, "panel_title", 36).raycastTarget = false;
        Word(Label(Box("Text", title, 0, 4, 740, 110), "New Boss Unlocked!", 72), WordIDs.BossUnlockedID);
        var window = Box("BossWindow", pageUi, BossWindow.X, BossWindow.Y, 640, 640);
        var frame = Sliced(window, "panel_inner", 28);
        frame.fillCenter = false;
        frame.raycastTarget = false;
        lc.bossFightBtn = WordButton("BossFightBtn", pageUi, 0, -480, "btn_red", "Boss Fight", WordIDs.BossFightID, lc, static t => t.BossFightBtnCLicked(), 520, 160);
        lc.bossUnlockPageUI = pageUi;

        // The unlocked boss, in colour this time, in the world behind the window.
        var figures = new GameObject("BossUnlockSprite");
        figures.transform.position = new Vector3(BossWindow.X / 100f, BossWindow.Y / 100f, 0);
        LevelArt.AddSprite(figures, "Glow", "glow_rays", LevelLayers.Fish).transform.localScale = new Vector3(0.36f, 0.36f, 1);
        var bosses = new List<GameObject?>();
        for (int boss = 1; boss <= 10; boss++)
        {
            var entry = new GameObject("Boss" + boss, figures.transform);
            BossFigure(entry, boss, 5.2f);
            entry.SetActive(false);
            bosses.Add(entry);
        }
        figures.AddComponent<BossPage>(b => b.bossesObj = bosses);
        figures.SetActive(false);
        lc.bossUnlockSprite = figures;
    }

    // ---- helpers -----------------------------------------------------------------------------------

    /// <summary>A label that shows its word in the player's language.</summary>
    internal static UIText Word(UIText label, WordIDs id)
    {
        label.gameObject.AddComponent<LocalizedText>(t => t.wordID = id);
        return label;
    }

    /// <summary>A wide button whose label follows the language.</summary>
    internal static GameObject WordButton<T>(string name, GameObject parent, float x, float y, string art, string text, WordIDs id,
        T target, Action<T> handler, float w = 360, float h = 150, [CallerArgumentExpression(nameof(handler))] string handlerText = "") where T : Component
    {
        var button = TextButton(name, parent, x, y, art, text, target, handler, w, h, handlerText);
        if (button.transform.Find("Label")?.gameObject.GetComponent<UIText>() is { } label) Word(label, id);
        return button;
    }
}
