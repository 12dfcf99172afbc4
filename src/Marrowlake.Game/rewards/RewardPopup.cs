using System.Globalization;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.Tweening;
using Marrowlake.Game.Core;
using UIText = Marrowlake.Engine.UI.Text;
using Vector3 = System.Numerics.Vector3;

namespace Marrowlake.Game.Rewards;

/// <summary>
/// The social rewards: coins once for each of the game's four social pages the player visits. A button used
/// once stays hidden for good. The coins are paid as the page opens, whatever the player does there.
/// </summary>
public sealed class RewardPopup : Component
{
    /// <summary>
    /// These slots hold the names of preference keys, not whether a page was visited; that answer
    /// is the value stored under the key.
    /// </summary>
    private static readonly StaticSlot<string> FbLikedKey = new(PrefKeys.FbLiked);
    private static readonly StaticSlot<string> SubscribedKey = new(PrefKeys.Subscribed);
    private static readonly StaticSlot<string> InstagramKey = new(PrefKeys.Instagram);
    private static readonly StaticSlot<string> TwitterKey = new(PrefKeys.TwitterFollowed);

    /// <summary>
    /// Despite its name this returns a key: Reward writes PrefKeys.True under it and HideIfUsed
    /// reads it back.
    /// </summary>
    public static string isFbLiked { get => FbLikedKey.Value; set => FbLikedKey.Value = value; }
    public static string isSubscribed { get => SubscribedKey.Value; set => SubscribedKey.Value = value; }
    public static string isInstagramFollowed { get => InstagramKey.Value; set => InstagramKey.Value = value; }
    public static string isTwitterFollowed { get => TwitterKey.Value; set => TwitterKey.Value = value; }

    /// <summary>
    /// Buttons must pass these texts exactly, case included; OnButtonClicked does nothing with a
    /// text it does not know.
    /// </summary>
    public const string FbLike = "FbLike";
    public const string Subscribe = "Subscribe";
    public const string Instagram = "Instagram";
    public const string Twitter = "Twitter";
    public const string CloseBtn = "CloseBtn";

    public const float PulseAfter = 1f;
    public const float PulseScale = 1.08f;
    public const float PulseSeconds = 0.25f;

    public GameObject? FbLikeText;
    public GameObject? SubscribeText;
    public GameObject? instagramText;
    public GameObject? twitterText;
    /// <summary>Coins for the FB page, the video channel, Instagram and Twitter, in this order.</summary>
    public int[] SocialAmounts = new int[4];
    public List<GameObject?> AllBottomBtns = new();
    public GameObject? fbLikeBtn;
    public GameObject? subscribeBtn;
    public GameObject? instagramBtn;
    public GameObject? twitterBtn;
    public string FBPageLink = "";
    public string InstaPageLink = "";
    public string YoutubeChannelLink = "";
    public string twitterPageLink = "";

    public Random random = Engine.Hosting.App.Current.Random;

    protected override void Start()
    {
        SetAmount(FbLikeText, 0);
        SetAmount(SubscribeText, 1);
        SetAmount(instagramText, 2);
        SetAmount(twitterText, 3);
        HideIfUsed(fbLikeBtn, isFbLiked);
        HideIfUsed(subscribeBtn, isSubscribed);
        HideIfUsed(instagramBtn, isInstagramFollowed);
        HideIfUsed(twitterBtn, isTwitterFollowed);
        // Scheduled by method name, so the pulse method must keep taking no arguments.
        Invoke(nameof(PulseOneBottomButton), PulseAfter);
    }

    /// <summary>One bottom button, picked at random, pulses for as long as the popup is there.</summary>
    public void PulseOneBottomButton()
    {
        if (AllBottomBtns.Count == 0) return;
        var button = AllBottomBtns[random.Next(AllBottomBtns.Count)];
        // The draw happens once: if the picked entry is not live, nothing pulses.
        if (!Live.Is(button)) return;
        Tween.ScaleTo(button, TweenArgs.New.Scale(new Vector3(PulseScale, PulseScale, 1f)).Time(PulseSeconds).Loop(LoopType.loop));
    }

    /// <summary>Every button of the popup, told apart by the text it passes.</summary>
    public void OnButtonClicked(string BtnName)
    {
        switch (BtnName)
        {
            case FbLike: Reward(FBPageLink, isFbLiked, 0, fbLikeBtn); break;
            case Subscribe: Reward(YoutubeChannelLink, isSubscribed, 1, subscribeBtn); break;
            case Instagram: Reward(InstaPageLink, isInstagramFollowed, 2, instagramBtn); break;
            case Twitter: Reward(twitterPageLink, isTwitterFollowed, 3, twitterBtn); break;
            case CloseBtn: gameObject.SetActive(false); break;
        }
    }

    private void Reward(string link, string key, int amount, GameObject? button)
    {
        Platform.Opener.Open(link);
        PlayerPrefs.SetString(key, PrefKeys.True);
        int coins = Amount(amount);
        GameEnums.AddCoins(coins);
        if (Live.Is(button)) button!.SetActive(false);
        // The page opens outside the game: the toast says the coins arrived all the same.
        Platform.Toasts.Show(Localizer.Current.Format(Game.Words.WordIDs.CoinsAddedToastID, coins));
    }

    /// <summary>
    /// A short array pays and shows 0 for its missing entries: with two amounts, Twitter's index 3
    /// gives 0.
    /// </summary>
    private int Amount(int i) => i < SocialAmounts.Length ? SocialAmounts[i] : 0;

    private void SetAmount(GameObject? holder, int i)
    {
        if (Live.Is(holder) && holder!.GetComponent<UIText>() is { } text) text.text = Amount(i).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Only hides, so a button whose key holds anything but PrefKeys.True stays as the scene set
    /// it.
    /// </summary>
    private static void HideIfUsed(GameObject? button, string key)
    {
        if (Live.Is(button) && PlayerPrefs.GetString(key) == PrefKeys.True) button!.SetActive(false);
    }
}
