using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Results;
using Marrowlake.Game.Shell;
using static Marrowlake.Game.Scenes.SceneUi;

namespace Marrowlake.Game.Scenes;

/// <summary>What a scene gets back when it places the level selection page.</summary>
public sealed record LevelSelectionParts(
    GameObject Root,
    LevelSelectionController Controller,
    LevelSelection_TweenUI Entrance,
    HorizontalStrip Strip,
    IReadOnlyList<LevelStars> Icons,
    Button BackBtn,
    Button PrevBtn,
    Button NextBtn);

/// <summary>
/// The level selection page as the level complete scene and the level scenes place it, hidden until the
/// scene shows it: a title, the coin total, and a board with fifty level icons on seven strip pages of
/// eight (two across, four down), the page buttons at its sides and a back button.
/// </summary>
public static class LevelSelectionPage
{
    public const string Name = "LevelSelectionPage";
    public const string StripName = "LevelPages";
    public const int SortingOrder = 150;
    public const string PrevButtonName = "PrevPageBtn";
    public const string NextButtonName = "NextPageBtn";
    public const string BackButtonName = "LevelSelectionBackBtn";

    /// <summary>The name of level <paramref name="level"/>'s icon.</summary>
    public static string IconName(int level) => "Level" + level;

    public const float IconSize = 220f;
    /// <summary>A boss icon's picture is taller: its horns stand above the tile.</summary>
    public const float BossIconHeight = IconSize * 184f / 160f;
    private const float ViewportHeight = 1120f;
    /// <summary>The top row stays clear of the advert banner along the top of the window.</summary>
    public const float TopRowY = 720f;
    private const float BoardY = -95f;
    private static readonly float[] Columns = [-185f, 185f];
    private static readonly float[] Rows = [405f, 135f, -135f, -405f];

    /// <summary>Seconds between one star of an icon lighting and the next.</summary>
    public const float StarStep = 0.1f;

    /// <summary>
    /// Builds the page under <paramref name="parent"/> (a UI object covering the window), or on a canvas of its
    /// own when there is none. The back button only clicks; the scene binds where it leads.
    /// </summary>
    public static LevelSelectionParts Build(Transform? parent = null)
    {
        using var _ = App.Current.BeginConstruction();
        GameObject root;
        if (parent is null)
        {
            root = new GameObject(Name);
            root.AddComponent<Canvas>(c => c.sortingOrder = SortingOrder);
        }
        else root = Fill(Name, parent.gameObject);
        var parts = Furnish(root);
        root.SetActive(false);
        return parts;
    }

    /// <summary>
    /// Makes <paramref name="place"/> (a hidden UI object covering the window, kept by a scene as its level
    /// selection page) into the page; showing it runs the page. Its shown or hidden state is left as it is.
    /// </summary>
    public static LevelSelectionParts BuildInto(GameObject place)
    {
        using var _ = App.Current.BeginConstruction();
        return Furnish(place);
    }

    private static LevelSelectionParts Furnish(GameObject root)
    {
        Backdrop("LevelSelectionBg", root, "bg_menu");

        var controller = root.AddComponent<LevelSelectionController>();

        // Title and coin total along the top.
        var title = Box("LevelSelectionTitle", root, 0, TopRowY, 560, 124);
        Sliced(title, "panel_title", 36).raycastTarget = false;
        Word(Label(Box("TitleText", title, 0, 4, 480, 92), "Select Level", 64), WordIDs.SelectLevelID);

        var coins = Box("LevelSelectionCoins", root, 0, TopRowY - 130, 380, 104);
        Sliced(coins, "panel_inner", 28).raycastTarget = false;
        Picture(Box("CoinIcon", coins, -130, 0, 76, 76), "coin", 76, 76).raycastTarget = false;
        var coinsText = Label(Box("TotalCoinsText", coins, 36, 2, 250, 84), "0", 58, Color.Hex("#FFC83D"));

        // The board: a panel behind a masked viewport, in which the strip of pages slides.
        var content = Fill("ScrollViewContent", root);
        var board = Box("Board", content, 0, BoardY, 840, ViewportHeight + 90);
        Sliced(board, "panel", 64).raycastTarget = false;
        var viewport = Box("Viewport", board, 0, 0, LevelSelectionController.PageWidth, ViewportHeight);
        viewport.AddComponent<RectMask>();
        var stripObj = Box(StripName, viewport, 0, 0, LevelSelectionController.PageWidth, ViewportHeight);
        var strip = stripObj.AddComponent<HorizontalStrip>(s => s.spacing = LevelSelectionController.PageWidth);

        var art = new IconArt();
        var icons = new List<LevelStars>();
        var iconObjs = new List<GameObject?>();
        var locks = new List<GameObject?>();
        int pages = LevelSelectionController.LastPage + 1;
        for (int p = 0; p < pages; p++)
        {
            var page = Box("Page" + (p + 1), stripObj, p * LevelSelectionController.PageWidth, 0, LevelSelectionController.PageWidth, ViewportHeight);
            for (int k = 0; k < LevelSelectionController.LevelsPerPage; k++)
            {
                int level = p * LevelSelectionController.LevelsPerPage + k + 1;
                if (level > SceneCatalogue.LastLevel) break;
                var (icon, lockImage) = BuildIcon(page, level, Columns[k % 2], Rows[k / 2], art, controller);
                icons.Add(icon);
                iconObjs.Add(icon.gameObject);
                locks.Add(lockImage);
            }
        }
        strip.Arrange();

        // Page buttons at the board's sides, back at the top left.
        var prev = RoundButton(PrevButtonName, root, -470, BoardY, "btn_round_blue", "icon_back", controller, static t => t.PrevBtnClicked(), 112);
        var next = RoundButton(NextButtonName, root, 470, BoardY, "btn_round_blue", "icon_next", controller, static t => t.NextBtnclicked(), 112);
        var back = RoundButton(BackButtonName, root, -450, TopRowY, "btn_round_orange", "icon_home", controller, static t => t.BackBtnClicked(), 120);

        controller.backBtn = back;
        controller.levelsObj = iconObjs;
        controller.LockImages = locks;
        controller.allLevelsObj = stripObj;
        controller.TotalLevelNo = SceneCatalogue.LastLevel;
        controller.totalCoinsText = coinsText;
        controller.greenBtn = art.Won;
        controller.scrollviewContent = content;
        controller._element = RectTransform.Of(viewport);

        var entrance = root.AddComponent<LevelSelection_TweenUI>(t =>
        {
            t.MoveObj.Add(title);
            t.MoveObj.Add(coins);
            t.ScaleObj.Add(back);
            t.MoveObj_FromDown.Add(board);
            t.MoveObj_FromLeft.Add(prev);
            t.MoveObj_FromRight.Add(next);
        });

        // The daily bonus over the page: each showing of the page asks whether a new day is due.
        controller.dailyBonusPopup = DailyBonusPage.Build(root).gameObject;

        return new LevelSelectionParts(root, controller, entrance, strip, icons,
            back.GetComponent<Button>()!, prev.GetComponent<Button>()!, next.GetComponent<Button>()!);
    }

    // A label that follows the player's language.
    private static void Word(Engine.UI.Text label, WordIDs id) => label.gameObject.AddComponent<LocalizedText>(t => t.wordID = id);

    /// <summary>The pictures every icon shares, baked once per page.</summary>
    private sealed class IconArt
    {
        public readonly Sprite Open = GameArt.Library.SpriteOfSize("level_open", (int)IconSize, (int)IconSize);
        public readonly Sprite Won = GameArt.Library.SpriteOfSize("level_won", (int)IconSize, (int)IconSize);
        public readonly Sprite Boss = GameArt.Library.SpriteOfSize("level_boss", (int)IconSize, (int)BossIconHeight);
        public readonly Sprite Locked = GameArt.Library.SpriteOfSize("level_locked", (int)IconSize, (int)IconSize);
        public readonly Sprite StarEmpty = GameArt.Library.SpriteOfSize("star_empty", 60, 58);
        public readonly Sprite StarFilled = GameArt.Library.SpriteOfSize("star_filled", 60, 58);
    }

    /// <summary>
    /// One icon: the tile (a button with its picture and a pulse, off until it is the newest level), the level
    /// number, three stars along the bottom (a boss icon keeps them in a group hidden behind its label until
    /// won), and the lock over it all.
    /// </summary>
    private static (LevelStars Icon, GameObject Lock) BuildIcon(GameObject page, int level, float x, float y, IconArt art, LevelSelectionController controller)
    {
        bool boss = level % 5 == 0;
        float height = boss ? BossIconHeight : IconSize;
        // A boss tile sits at the bottom of its taller picture: centre the tile, not the picture, on the grid.
        float tileY = boss ? -(height - IconSize) / 2 : 0;
        var go = Box(IconName(level), page, x, y - tileY, IconSize, height);
        var image = go.AddComponent<Image>(i =>
        {
            i.sprite = boss ? art.Boss : art.Open;
            i.preserveAspect = true;
        });
        var button = go.AddComponent<Button>(b => b.targetGraphic = image);
        button.onClick.AddPersistentListener(controller, c => c.LevelIconClicked(level));
        go.AddComponent<ButtonAnim>(a => a.enabled = false);

        var number = Box("LevelNumber", go, 0, tileY + 18, IconSize * 0.7f, IconSize * 0.48f);
        Label(number, level.ToString(System.Globalization.CultureInfo.InvariantCulture), 92);

        var starsParent = go;
        GameObject? bossLabel = null;
        GameObject? starGroup = null;
        if (boss)
        {
            starGroup = Box("Stars", go, 0, tileY - 66, IconSize, 64);
            starsParent = starGroup;
            bossLabel = Box("BossFightText", go, 0, tileY - 62, IconSize * 0.8f, 56);
            Word(Label(bossLabel, "Boss", 44, Color.Hex("#FFD23F")), WordIDs.BossID);
        }
        var stars = new GameObject[3];
        for (int s = 0; s < 3; s++)
        {
            float sy = boss ? 0 : tileY - 66;
            stars[s] = Box("Star" + (s + 1), starsParent, (s - 1) * 58, sy + (s == 1 ? 6 : 0), 60, 58);
            stars[s].AddComponent<Image>(i =>
            {
                i.sprite = art.StarEmpty;
                i.preserveAspect = true;
                i.raycastTarget = false;
            });
        }
        starGroup?.SetActive(false);

        var lockImage = Box("Lock", go, 0, tileY, IconSize, IconSize);
        lockImage.AddComponent<Image>(i =>
        {
            i.sprite = art.Locked;
            i.preserveAspect = true;
        });
        lockImage.SetActive(false);

        var icon = go.AddComponent<LevelStars>(l =>
        {
            l.levelNumber = level;
            l.isBossLevel = boss;
            l.starsObj = starGroup;
            l.bossFightText = bossLabel;
            l.star1 = stars[0];
            l.star2 = stars[1];
            l.star3 = stars[2];
            l.yellowStar = art.StarFilled;
            l.time = StarStep;
        });
        return (icon, lockImage);
    }
}
