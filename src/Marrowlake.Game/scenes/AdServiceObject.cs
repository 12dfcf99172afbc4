/*
 * Assembles the advert object in code. Build first looks for a live AdService and, only if there
 * is none, makes the root with its two components and calls BuildOverlay. That lays out two
 * separate trees on one canvas, a banner strip and a full-window advert card, and leaves both
 * inactive. Taps go to AdOverlay's handlers, and the closing assignments give AdOverlay the roots,
 * labels and images built here, with the heroes' art keyed by title.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Integration;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// The "AdService" object: the advert service, its start-up component and the overlay that draws the
/// adverts, kept across scene loads. Every scene that needs adverts calls <see cref="Build"/>; after the
/// first call of a run it hands back the object that already exists.
/// </summary>
public static class AdServiceObject
{
    public const string Name = "AdService";
    /// <summary>
    /// Far above the game's own canvases, such as the chest box's 160, so that adverts are drawn
    /// over them.
    /// </summary>
    public const int OverlaySortingOrder = 30000;
    public const float BannerHeight = 150f;

    /// <summary>The advertised games' pictures on the made-up adverts.</summary>
    private static readonly (string Title, string Art)[] Heroes =
    {
        ("Reefwatch", "boss_03_pufferfish"),
        ("Kelp Kart", "boss_02_eel"),
        ("Tidepool Tactics", "boss_01_crab"),
        ("Lantern Deep", "boss_06_anglerfish"),
    };

    public static GameObject Build()
    {
        // AdService sits on the root itself, so its gameObject is the same object a first call
        // returns.
        var existing = AdService.instance;
        if (Live.Is(existing)) return existing!.gameObject;

        // The scope stays open until Build returns, so the overlay is also built and wired inside
        // it.
        using var _ = App.Current.BeginConstruction();
        var root = new GameObject(Name);
        // Start-up first, so the network is started before the service asks for its first advert.
        root.AddComponent<MyAppStart>();
        root.AddComponent<AdService>();
        BuildOverlay(root);
        return root;
    }

    private static void BuildOverlay(GameObject root)
    {
        var canvasGo = new GameObject("AdOverlay", root.transform);
        canvasGo.AddComponent<Canvas>(c => c.sortingOrder = OverlaySortingOrder);
        var overlay = canvasGo.AddComponent<AdOverlay>();

        // The banner: a slim strip across the top of the window.
        var banner = new GameObject("AdBanner", canvasGo.transform);
        banner.AddComponent<RectTransform>(r =>
        {
            // Anchored to both top corners, the strip takes the canvas's full width; the 0 in
            // sizeDelta adds nothing to that, and only the height is fixed.
            r.anchorMin = new Vector2(0, 1);
            r.anchorMax = new Vector2(1, 1);
            r.pivot = new Vector2(0.5f, 1);
            r.sizeDelta = new Vector2(0, BannerHeight);
        });
        // Authored against the reference canvas: the pivot on its top edge; the anchors keep it there.
        banner.transform.localPosition = new Vector3(0, 960, 0);
        banner.AddComponent<Image>(i => i.color = SceneUi.PanelText);
        banner.AddComponent<Button>().onClick.AddPersistentListener(overlay, static t => t.BannerClicked());
        banner.AddComponent<OutOfFocusRing>();
        // Children are placed from the banner's pivot on its top edge, so y runs downwards: -75
        // centres the badge in the 150 high strip. The title below covers -18 to -82 and the pitch
        // -82 to -130, so the two lines meet without overlapping.
        var badge = SceneUi.Box("AdBadge", banner, -470, -BannerHeight / 2, 96, 64);
        badge.AddComponent<Image>(i => i.color = SceneUi.Coin);
        SceneUi.Label(SceneUi.Box("AdBadgeText", badge, 0, 0, 90, 56), "Ad", 40, SceneUi.Panel, outline: false);
        var bannerText = SceneUi.Label(SceneUi.Box("AdBannerText", banner, 50, -50, 900, 64), "", 44, SceneUi.Panel,
            outline: false, alignment: TextAnchor.MiddleLeft);
        var bannerPitch = SceneUi.Label(SceneUi.Box("AdBannerPitch", banner, 50, -106, 900, 48), "", 32, SceneUi.Panel,
            outline: false, alignment: TextAnchor.MiddleLeft);
        // Each box has room for a single line; a wrapped title would run into the pitch under it.
        bannerText.wrap = bannerPitch.wrap = false;
        bannerPitch.bold = false;
        banner.SetActive(false);

        // The full-window advert.
        var screen = SceneUi.Stretch("AdScreen", canvasGo);
        SceneUi.Stretch("AdShade", screen).AddComponent<Image>(i => i.color = new Color(0.02f, 0.06f, 0.1f, 0.94f));
        var card = SceneUi.Box("AdCard", screen, 0, 20, 920, 1440);
        SceneUi.Sliced(card, "panel", 64);
        var tag = SceneUi.Label(SceneUi.Box("AdTag", card, -190, 640, 440, 64), "Advertisement", 38, new Color(0.97f, 0.96f, 0.89f, 0.7f),
            outline: false, alignment: TextAnchor.MiddleLeft);
        // Shares the picture's centre and is added before it, so 80 units of rays show on each
        // side of the 480 wide picture.
        SceneUi.Picture(SceneUi.Box("AdGlow", card, 0, 270, 640, 640), "glow_rays").raycastTarget = false;
        var picture = SceneUi.Picture(SceneUi.Box("AdPicture", card, 0, 270, 480, 480), Heroes[0].Art);
        picture.raycastTarget = false;
        var title = SceneUi.Label(SceneUi.Box("AdTitle", card, 0, -110, 820, 140), "", 96, SceneUi.Coin);
        var pitch = SceneUi.Label(SceneUi.Box("AdPitch", card, 0, -250, 800, 130), "", 46, SceneUi.PanelText, outline: false);
        var call = SceneUi.WideButton("AdCallBtn", card, 0, -430, 560, 150, "btn_green", "icon_play", "");
        call.onClick.AddPersistentListener(overlay, static t => t.AdCallClicked());
        // The label is found by its child name, the button's name plus "Text"; renaming the button
        // without changing this lookup makes it throw here.
        var callText = call.transform.Find("AdCallBtnText")!.gameObject.GetComponent<Engine.UI.Text>();
        var bar = SceneUi.Box("AdProgress", card, 0, -575, 700, 26);
        bar.AddComponent<Image>(i => i.color = SceneUi.DeepSea);
        // The fill is as large as its bar and is revealed from empty: a fillAmount of 0.5 would
        // show 350 of the 700 units.
        var fill = SceneUi.Box("AdProgressFill", bar, 0, 0, 700, 26).AddComponent<Image>(i =>
        {
            i.color = SceneUi.Coin;
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Horizontal;
            i.fillAmount = 0;
        });
        var countdown = SceneUi.Label(SceneUi.Box("AdCountdown", card, 0, -640, 820, 80), "", 44, SceneUi.PanelText, outline: false);
        // Tucked inside the card's top right corner: its edges reach 455 and 715, against the
        // card's 460 and 720.
        var close = SceneUi.RoundButton("AdCloseBtn", card, 390, 650, 130, "btn_round_red", "icon_close", out _);
        close.onClick.AddPersistentListener(overlay, static t => t.AdCloseClicked());
        screen.SetActive(false);

        overlay.screenRoot = screen;
        overlay.bannerRoot = banner;
        overlay.tagText = tag;
        overlay.titleText = title;
        overlay.pitchText = pitch;
        overlay.callText = callText;
        overlay.countdownText = countdown;
        overlay.bannerText = bannerText;
        overlay.bannerPitchText = bannerPitch;
        overlay.picture = picture;
        overlay.closeButton = close;
        overlay.progressFill = fill;
        // Titles are the keys, so they must stay distinct; a repeated one would keep only the
        // later art.
        foreach (var (t, art) in Heroes) overlay.Pictures[t] = SceneUi.Art(art);
    }
}
