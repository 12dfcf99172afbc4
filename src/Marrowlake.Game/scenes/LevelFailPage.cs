using Marrowlake.Engine.Services.Localization;
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Results;
using Marrowlake.Game.Rewards;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Scenes;

/// <summary>What the level scene gets back when it places the fail page.</summary>
public sealed record LevelFailParts(GameObject Root, LevelFail Screen, Button Retry, RewardedAds Skip, LF_TweenUI Entrance, PreLF_TweenUI PreEntrance);

/// <summary>
/// The level fail page as the level scene places it, hidden until the level is lost: the shade over the
/// level, the "level failed" ribbon with the lost fish (the pre-fail panel, half a second later), and the
/// board with the coin total, Retry and the rewarded skip.
/// </summary>
public static class LevelFailPage
{
    public const string Name = "LevelFailPage";
    public const int SortingOrder = 200;
    public const float SkipScaleDelay = 0.2f;
    public const string ReasonBadgeName = "FailReason";

    /// <summary>
    /// Builds the page under <paramref name="parent"/> (a UI object covering the window), or on a canvas of
    /// its own when there is none. The page starts hidden; showing <see cref="LevelFailParts.Root"/> runs it.
    /// </summary>
    public static LevelFailParts Build(Transform? parent = null)
    {
        using var _ = App.Current.BeginConstruction();
        GameObject root;
        if (parent is null)
        {
            root = new GameObject(Name);
            root.AddComponent<Canvas>(c => c.sortingOrder = SortingOrder);
        }
        else root = SceneUi.Stretch(Name, parent.gameObject);

        // The same sea as the complete page, in a deeper, sadder shade.
        SceneUi.Stretch("FailShade", root).AddComponent<Image>(i => i.color = new Color(0.043f, 0.239f, 0.361f, 0.82f));
        var sea = SceneUi.Backdrop("FailSea", root, "bg_menu");
        sea.color = new Color(0.55f, 0.62f, 0.75f, 1f);
        SceneUi.Stretch("FailDim", root).AddComponent<Image>(i =>
        {
            i.color = new Color(0.03f, 0.1f, 0.2f, 0.45f);
            i.raycastTarget = false;
        });

        // The pre-fail panel: the ribbon drops in, the lost fish pops up.
        var pre = SceneUi.Stretch("PreFailPanel", root);
        var ribbon = SceneUi.Box("FailTitle", pre, 0, 700, 760, 150);
        SceneUi.Sliced(ribbon, "panel_title", 36);
        SceneUi.Word(SceneUi.Label(SceneUi.Box("FailTitleText", ribbon, 0, 4, 680, 110), "Level Failed", 72, SceneUi.PanelText), WordIDs.LevelFailID);
        var halo = SceneUi.Picture(SceneUi.Box("FailGlow", pre, 0, 420, 620, 620), "glow_rays", 620, 620);
        halo.raycastTarget = false;
        halo.color = new Color(0.7f, 0.8f, 1f, 0.35f);
        var fish = SceneUi.Box("FailFish", pre, 0, 420, 380, 296);
        SceneUi.Picture(fish, FishArt()).raycastTarget = false;

        // Why the level was lost, when the level itself could not show it (shown only then).
        var reason = SceneUi.Box(ReasonBadgeName, pre, 0, 196, 820, 112, active: false);
        SceneUi.Sliced(reason, "panel_inner", 28).raycastTarget = false;
        SceneUi.Picture(SceneUi.Box("ReasonIcon", reason, -350, 2, 72, 72), "water_drop", 72, 72).raycastTarget = false;
        var reasonText = SceneUi.Label(SceneUi.Box("ReasonText", reason, 40, 2, 680, 92), "", 50, SceneUi.PanelText);
        reasonText.resizeTextForBestFit = true;
        reasonText.resizeTextMinSize = 30;
        reasonText.gameObject.AddComponent<LocalizedText>(t => t.wordID = WordIDs.NotEnoughWaterID);

        // The board: its parts come in from every side.
        var panel = SceneUi.Stretch("FailPanel", root);
        var board = SceneUi.Box("FailBoard", panel, 0, -300, 880, 820);
        SceneUi.Sliced(board, "panel", 64);
        var coins = SceneUi.Box("CoinsBar", panel, 0, 20, 460, 120);
        SceneUi.Sliced(coins, "panel_inner", 28);
        SceneUi.Picture(SceneUi.Box("CoinIcon", coins, -160, 0, 84, 84), "coin").raycastTarget = false;
        var coinsText = SceneUi.Label(SceneUi.Box("TotalCoinsText", coins, 40, 2, 300, 96), "0", 60, SceneUi.Coin);
        var retry = SceneUi.WideButton("RetryBtn", panel, 0, -260, 620, 160, "btn_blue", "icon_retry", "Retry");
        var skip = SceneUi.WideButton("SkipBtn", panel, 0, -480, 620, 160, "btn_orange", "icon_video", "Skip Level");
        SceneUi.Word(retry.transform.Find("RetryBtnText")!.gameObject.GetComponent<UIText>()!, WordIDs.RetryID);
        SceneUi.Word(skip.transform.Find("SkipBtnText")!.gameObject.GetComponent<UIText>()!, WordIDs.SkipID);

        var screen = root.AddComponent<LevelFail>(f =>
        {
            f.totalCoinsText = coinsText;
            f.reasonBadge = reason;
            f.reasonText = reasonText.gameObject.GetComponent<LocalizedText>();
        });
        retry.onClick.AddPersistentListener(screen, static t => t.RetryBtnClicked());
        var reward = skip.gameObject.AddComponent<RewardedAds>(r => r.PlacementName = RewardedAds.LfSkipLevel);
        skip.onClick.AddPersistentListener(reward, static t => t.ShowRewardedAds());

        var entrance = panel.AddComponent<LF_TweenUI>(t =>
        {
            t.ScaleObj.Add(board);
            t.MoveObj.Add(coins);
            t.MoveObj_FromLeft.Add(retry.gameObject);
            t.MoveObj_FromRight.Add(skip.gameObject);
            t._scaledelay = SkipScaleDelay;
        });
        var preEntrance = pre.AddComponent<PreLF_TweenUI>(t =>
        {
            t.MoveObj.Add(ribbon);
            t.ScaleObj.Add(halo.gameObject);
            t.ScaleObj.Add(fish);
            t.ScaleObj.Add(reason);
        });

        root.SetActive(false);
        return new LevelFailParts(root, screen, retry, reward, entrance, preEntrance);
    }

    // The fish the player chose is the one that was lost.
    internal static string FishArt()
    {
        int fish = App.Current.GetService<PreferenceStore>() is null ? 0 : PlayerPrefs.GetInt(PrefKeys.LatestSelectedFish, 0);
        return $"fish_{Math.Clamp(fish, 0, 8)}_dead";
    }
}
