/*
 * Builds the popup's object tree and wires its buttons; the click behaviour itself lives in the
 * components it attaches. Build makes a hidden root, puts the reward component on it, then adds
 * the social rows, the video button and the chest, each bound to the component that handles its
 * click. The social rows and Close share one handler and are told apart by the name they pass. The
 * entrance animation is attached last because it takes the finished objects, and the caller gets
 * the main pieces back as a record.
 */
using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Rewards;
using Marrowlake.Game.Shell;
using static Marrowlake.Game.Scenes.SceneUi;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// The free coins popup, opened from the menu's coin button: the four social rewards (each paid once, its
/// page address from the settings file), a video for coins, and the special chest that is ready a few minutes
/// after the popup first opened or was last used. Close hides it.
/// </summary>
public static class FreeCoinsPopup
{
    public const string Name = "FreeCoinsPopup";
    public const string CloseButtonName = "FreeCoins_CloseBtn";
    public const string VideoButtonName = "FreeCoins_VideoBtn";
    public const string SpecialChestButtonName = "SpecialChestBtn";
    /// <summary>The special chest's key in the preference store.</summary>
    public const string SpecialChestPref = "specialChestTime";
    /// <summary>Five minutes between special chests.</summary>
    public const float SpecialChestWaitMs = 5 * 60 * 1000f;
    /// <summary>
    /// Used for both the chest's label and the prize component, so the figure shown and the figure
    /// paid stay equal.
    /// </summary>
    public const int SpecialChestCoins = 25;
    public const int VideoCoins = 50;

    /// <summary>Coins for the FB page, the video channel, Instagram and Twitter.</summary>
    public static readonly int[] SocialAmounts = [100, 100, 100, 100];

    /// <summary>
    /// Takes the same name that the button passes to the popup on a click, so object name and
    /// action stay paired.
    /// </summary>
    public static string SocialButtonName(string name) => "Social_" + name;

    public sealed record Parts(GameObject Root, RewardPopup Popup, SpecialEvent SpecialChest, GameObject VideoButton);

    /// <summary>Builds the popup, hidden, under <paramref name="parent"/> (a UI object covering the window).</summary>
    public static Parts Build(GameObject parent)
    {
        // The scope lasts until the method returns, so the whole tree is built and wired inside
        // it.
        using var _ = Engine.Hosting.App.Current.BeginConstruction();
        var links = RemoteSettings.Current;
        var root = Fill(Name, parent, active: false);
        Plain(Fill("Shade", root), new Color(0.02f, 0.06f, 0.12f, 0.72f));
        var panel = Box("Panel", root, 0, 0, 920, 1100);
        Sliced(panel, "panel", 64).raycastTarget = false;
        var plate = Box("TitlePlate", panel, 0, 520, 600, 124);
        Sliced(plate, "panel_title", 36).raycastTarget = false;
        Word(Label(Box("Title", plate, 0, 4, 540, 96), "Free Coins", 64), WordIDs.FreeCoinsID);
        Word(Label(Box("Description", panel, 0, 395, 800, 70), "Follow us and get free coins!", 44), WordIDs.SocialRewardDescID);

        var popup = root.AddComponent<RewardPopup>(p =>
        {
            // A copy, so that a change to the popup's amounts cannot alter the shared static
            // array.
            p.SocialAmounts = (int[])SocialAmounts.Clone();
            p.FBPageLink = links.FacebookPage;
            p.YoutubeChannelLink = links.YoutubeChannel;
            p.InstaPageLink = links.InstagramPage;
            p.twitterPageLink = links.TwitterPage;
        });

        var rows = new List<GameObject?>();
        // Makes one social row and records it for the entrance animation. The callers step y by
        // 140 (260, 120, -20, -160); with buttons 124 high that leaves a gap of 16.
        GameObject Social(string name, string face, string word, WordIDs id, float y, out GameObject amount)
        {
            var button = Box(SocialButtonName(name), panel, 0, y, 760, 124);
            var image = Sliced(button, face, 44);
            // The handler captures the name, which must be one that the popup's OnButtonClicked
            // recognises, hence the RewardPopup constants below.
            button.AddComponent<Button>(b => b.targetGraphic = image).onClick.AddPersistentListener(popup, p => p.OnButtonClicked(name));
            Word(Label(Box("Label", button, -130, 6, 420, 80), word, 52), id);
            // Raycasts are off so that the coin drawn over the button does not take its clicks.
            Picture(Box("Coin", button, 190, 4, 64, 64), "coin", 64, 64).raycastTarget = false;
            amount = Label(Box("Amount", button, 290, 6, 130, 72), "0", 50, Color.Hex("#FFC83D")).gameObject;
            rows.Add(button);
            return button;
        }
        // The out argument writes the amount label's object straight into the popup's field, so
        // that member has to remain a field and not become a property.
        popup.fbLikeBtn = Social(RewardPopup.FbLike, "btn_blue", "Like", WordIDs.LikeID, 260, out popup.FbLikeText);
        popup.subscribeBtn = Social(RewardPopup.Subscribe, "btn_red", "Subscribe", WordIDs.SubscribeID, 120, out popup.SubscribeText);
        popup.instagramBtn = Social(RewardPopup.Instagram, "btn_orange", "Instagram", WordIDs.InstagramID, -20, out popup.instagramText);
        popup.twitterBtn = Social(RewardPopup.Twitter, "btn_blue", "Twitter", WordIDs.TwitterID, -160, out popup.twitterText);

        // The bottom row: a video for coins and the special chest.
        var video = Box(VideoButtonName, panel, -215, -385, 390, 190);
        var videoImage = Sliced(video, "btn_green", 44);
        var reward = video.AddComponent<RewardedAds>(r => { r.PlacementName = RewardedAds.Coins; r.videoRewardCoins = VideoCoins; });
        video.AddComponent<Button>(b => b.targetGraphic = videoImage).onClick.AddPersistentListener(reward, static t => t.ShowRewardedAds());
        Picture(Box("Icon", video, -110, 20, 100, 100), "icon_video", 100, 100).raycastTarget = false;
        Label(Box("Amount", video, 60, 20, 180, 80), "+" + VideoCoins, 54, Color.Hex("#FFC83D"));
        Word(Label(Box("Label", video, 0, -56, 340, 56), "Watch", 40), WordIDs.WatchID);

        Word(Label(Box("SpecialChestTitle", panel, 215, -258, 390, 56), "Special Chest", 40), WordIDs.SpecialChestID);
        var chest = Box(SpecialChestButtonName, panel, 215, -385, 390, 190);
        var chestImage = Sliced(chest, "btn_grey", 44);
        var chestButton = chest.AddComponent<Button>(b => b.targetGraphic = chestImage);
        // The countdown is the first text under the button, where the special event looks for it.
        Label(Box("Timer", chest, 50, -40, 250, 70), "", 46);
        Picture(Box("Chest", chest, -110, 14, 120, 108), "chest_closed", 120, 108).raycastTarget = false;
        // This is also a text under the chest button, so it must be created after Timer or the
        // special event would find it first.
        Label(Box("Amount", chest, 60, 34, 180, 70), "+" + SpecialChestCoins, 50, Color.Hex("#FFC83D"));
        var prize = chest.AddComponent<SpecialChestPrize>(p => p.coins = SpecialChestCoins);
        var special = chest.AddComponent<SpecialEvent>(s =>
        {
            s.msToWait = SpecialChestWaitMs;
            s.myTimerPref = SpecialChestPref;
            s.myEventType = EventType.speciaEvent;
            // Made at the grey face's size, cut to whole units, so changing from the grey face to
            // the orange one keeps the same sprite dimensions.
            s.interactableBtn = GameArt.Library.SpriteOfSize("btn_orange", (int)chestImage.sprite!.rect.width, (int)chestImage.sprite.rect.height);
        });
        // One click serves two components: the prize listener is registered ahead of the special
        // event's.
        chestButton.onClick.AddPersistentListener(prize, static t => t.CollectPrize());
        chestButton.onClick.AddPersistentListener(special, static t => t.ChestClick());
        popup.AllBottomBtns = [video, chest];

        var close = RoundButton(CloseButtonName, panel, 400, 520, "btn_round_red", "icon_close", 112);
        close.GetComponent<Button>()!.onClick.AddPersistentListener(popup, static p => p.OnButtonClicked(RewardPopup.CloseBtn));

        root.AddComponent<FreeCoins_TweenUI>(t =>
        {
            t.MoveObj = [plate];
            // Holds the four social buttons in creation order, top to bottom; the close button
            // belongs to none of these groups.
            t.ScaleObj = rows;
            t.MoveObj_FromLeft = [video];
            t.MoveObj_FromRight = [chest];
        });
        return new Parts(root, popup, special, video);
    }

    /// <summary>
    /// Ties a label to its word ID and returns the same label, so the call can wrap the label's
    /// creation.
    /// </summary>
    private static UIText Word(UIText text, WordIDs word)
    {
        text.gameObject.AddComponent<LocalizedText>(l => l.wordID = word);
        return text;
    }
}
