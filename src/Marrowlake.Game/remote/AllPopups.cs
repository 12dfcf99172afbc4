using System.Numerics;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Remote;

/// <summary>
/// Builds "AllPopups", the object kept across scene loads that holds the remote configuration
/// controller with its loading page, first-run prompts, update popup and menu advert, the cached
/// record, the more-games promotion and the exit page. The first-run scene builds it once.
/// </summary>
public static class AllPopups
{
    public const string Name = "AllPopups";

    /// <summary>Builds the object; <paramref name="settings"/> defaults to the running game's settings.</summary>
    public static GameObject Build(RemoteSettings? settings = null)
    {
        settings ??= RemoteSettings.Current;
        var app = Engine.Hosting.App.Current;
        using var _ = app.BeginConstruction();

        var root = new GameObject(Name);
        EngineObject.DontDestroyOnLoad(root);

        var loading = Child(root, "LoadingPage", true);
        var welcome = Child(root, "WelcomeBonusPopup", false);
        var agreement = Child(root, "UserAgreementPage", false);
        var update = Child(root, "UpdateGamePopup", false);

        var menuAd = Child(root, "MenuAdPopup", false);
        var menuAdImage = Child(menuAd, "MenuAdImage", true);
        var menuAdClose = Child(menuAd, "MenuAd_CloseBtn", false);
        menuAdClose.transform.localScale = new Vector3(0, 0, 1);

        var icons = new GameObject?[ORLOMoreGames.Games];
        for (int i = 0; i < icons.Length; i++) icons[i] = Child(root, "MoreGamesIcon" + i, false);
        var lcAd = Child(root, "LcAd", false);
        var lcAdImage = Child(lcAd, "LcAdImg", true);
        var panel = Child(root, "MoreGamesPanel", false);
        var strip = Child(panel, "AllMoreGames", true);
        var pictures = new GameObject?[ORLOMoreGames.Games];
        var dots = new GameObject?[ORLOMoreGames.Games];
        for (int i = 0; i < pictures.Length; i++)
        {
            pictures[i] = Child(strip, "MoreGamesImg" + (i + 1), true);
            pictures[i]!.transform.localPosition = new Vector3(1080 * i, 0, 0);
            dots[i] = Child(panel, "Dot" + i, true);
        }

        var exitWith = Child(root, "ExitWithInternetPopup", false);
        var exitWithout = Child(root, "ExitWithoutInternetPopup", false);
        var exitImgs = new GameObject[ExitPage.Games];
        var exitIcons = new GameObject[ExitPage.Games];
        for (int i = 0; i < ExitPage.Games; i++)
        {
            exitImgs[i] = Child(exitWith, "ExitAdImg" + (i + 1), true);
            exitIcons[i] = Child(exitWith, "ExitAdIcon" + (i + 1), true);
        }

        root.AddComponent<ORLOConfigs>(c =>
        {
            c.game_category = GameCategory.Puzzle;
            c.xmlLink = settings.ConfigAddress;
            c.menuAdDelay = 2f;
            c.WelcomeBonus = 500;
            c.MenuAdImage = menuAdImage;
            c.menuAd_CloseBtn = menuAdClose;
            c.welcomeBonusPopup = welcome;
            c.loadingPage = loading;
            c.menuAdPopup = menuAd;
            c.UserAgreementPage = agreement;
            c.updateGamePopup = update;
        });
        root.AddComponent<StoreXmlValues>();
        root.AddComponent<ORLOMoreGames>(m =>
        {
            m.playStoreMGLink = settings.MakerStorePage;
            m.MoreGamesImg1 = pictures[0];
            m.MoreGamesImg2 = pictures[1];
            m.MoreGamesImg3 = pictures[2];
            m.MoreGamesImg4 = pictures[3];
            m.LcAdImg = lcAdImage;
            m.lcAdObj = lcAd;
            m.moreGamesIcon = icons;
            m.dotObj = dots;
            m.moregamesImg = pictures;
            m.moreGamesObj = panel;
            m.allMoreGames = strip;
            m.val = new[] { 0, -1080, -2160, -3240 };
        });
        root.AddComponent<ExitPage>(e =>
        {
            e.exitWithInternetPopup = exitWith;
            e.exitwithoutInternetPopup = exitWithout;
            e.ExitAdImg1 = exitImgs[0]; e.ExitAdImg2 = exitImgs[1]; e.ExitAdImg3 = exitImgs[2];
            e.ExitAdIcon1 = exitIcons[0]; e.ExitAdIcon2 = exitIcons[1]; e.ExitAdIcon3 = exitIcons[2];
        });
        root.AddComponent<VersionCheckOnMenu>();
        return root;
    }

    private static GameObject Child(GameObject parent, string name, bool active)
    {
        var go = new GameObject(name, parent.transform);
        go.SetActive(active);
        return go;
    }
}
