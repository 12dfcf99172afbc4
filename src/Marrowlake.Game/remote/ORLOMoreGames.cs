using System.Collections;
using Marrowlake.Engine.Net;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Tweening;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;

namespace Marrowlake.Game.Remote;

/// <summary>
/// Promotes four of the maker's other games: a small icon on the menu that changes each time the menu
/// comes back, a four-page panel, and an advert on the complete screen. Pictures and store addresses
/// come from the saved configuration file, so the file of an earlier run serves when this run's
/// download has not arrived yet.
/// </summary>
public sealed class ORLOMoreGames : Component
{
    public static ORLOMoreGames? instance { get => ScreenSlot<ORLOMoreGames>.Value; set => ScreenSlot<ORLOMoreGames>.Value = value; }

    public const int Games = 4;
    /// <summary>Seconds after start before the saved file is read.</summary>
    public const float ReadDelay = 0.5f;
    /// <summary>Seconds the strip takes to slide to another page.</summary>
    public const float SlideTime = 0.25f;

    /// <summary>The maker's page in the app store (a setting).</summary>
    public string playStoreMGLink = "";
    public Image? MoreGamesImg1, MoreGamesImg2, MoreGamesImg3, MoreGamesImg4;
    public Image? LcAdImg;
    public string MoreGamesImgLink1 = "", MoreGamesImgLink2 = "", MoreGamesImgLink3 = "", MoreGamesImgLink4 = "";
    public string LcAdLink = "";
    public int showLcAd;
    public GameObject? lcAdObj;
    public GameObject?[] moreGamesIcon = new GameObject?[Games];
    public GameObject?[] dotObj = new GameObject?[Games];
    public GameObject?[] moregamesImg = new GameObject?[Games];
    public GameObject? moreGamesObj;
    public GameObject? allMoreGames;
    public int count;
    /// <summary>
    /// Position in moreGamesIcon of the icon last put on the menu; the panel opens on the picture
    /// at the same position.
    /// </summary>
    public int randNum;
    public int lc_MgNum;
    /// <summary>
    /// Page of the strip, kept within 0 to Games - 1 by the next and previous buttons. Closing the
    /// panel does not reset it.
    /// </summary>
    public int index;
    /// <summary>
    /// Local x of the strip for each page, 1080 apart: page 2 puts it at -2160. Needs one entry per
    /// game, since a page without one does not slide.
    /// </summary>
    public int[] val = { 0, -1080, -2160, -3240 };
    public Color dotWhiteClr = Color.white;
    public Color dotBlackClr = Color.black;

    /// <summary>True once the saved file has been read to its end.</summary>
    public bool FileRead { get; private set; }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        // Without a connection even a file saved by an earlier run stays unread, so the links and
        // showLcAd keep their starting values.
        if (Platform.Network.IsReachable) Invoke(nameof(GetMoreGamesDataFromXML), ReadDelay);
        else Log.Info("no network: the promotion is not loaded in this run");
    }

    protected override void OnDestroy()
    {
        // Clears the slot only while it still holds this object, so a newer instance that has
        // registered in Awake is not wiped.
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Reads the fields in a fixed order and stops at the first one that fails. Whatever was read
    /// before that stays set and its downloads go on, but FileRead remains false.
    /// </summary>
    public void GetMoreGamesDataFromXML()
    {
        var path = SavedCopies.PathOf(SavedCopies.ConfigFile);
        if (!SafeXml.TryLoadFile(path, out var doc, out var error))
        {
            Log.Info($"promotion: no saved configuration to read ({error})");
            return;
        }
        var x = new XmlFields(doc, SavedCopies.ConfigFile);
        if (!x.Text("LCAd", "lcadurl", out var lcUrl)) return;
        Fetch(lcUrl, LcAdImg, nameof(LcAdImg));
        if (!x.Text("LCAd", "lcadlink", out var lcLink)) return;
        LcAdLink = lcLink;
        if (!x.Whole("LCAd", "showlcad", out var show)) return;
        // Besides the complete-screen advert, this value also decides whether EnableRandomMGIcon
        // shows a menu icon.
        showLcAd = show;

        for (int n = 1; n <= Games; n++)
        {
            if (!x.Text("MoreGames" + n, "MoreGamesImageUrl" + n, out var url)) return;
            Fetch(url, GameImage(n), "MoreGamesImg" + n);
            if (!x.Text("MoreGames" + n, "MoreGamesImageLink" + n, out var link)) return;
            SetGameLink(n, link);
        }
        for (int n = 1; n <= Games; n++)
        {
            if (!x.Text("SmallMG_Icons", "Icon" + n, out var icon)) return;
            // The file counts icons from 1 and the array from 0: Icon1 goes to moreGamesIcon[0]
            // and is logged as Icon0.
            Fetch(icon, ImageOf(moreGamesIcon, n - 1), "Icon" + (n - 1));
        }
        // Covers the fields only; pictures may still be downloading at this point.
        FileRead = true;
    }

    private void SetGameLink(int n, string link)
    {
        switch (n)
        {
            case 1: MoreGamesImgLink1 = link; break;
            case 2: MoreGamesImgLink2 = link; break;
            case 3: MoreGamesImgLink3 = link; break;
            case 4: MoreGamesImgLink4 = link; break;
        }
    }

    private Image? GameImage(int n) => n switch { 1 => MoreGamesImg1, 2 => MoreGamesImg2, 3 => MoreGamesImg3, _ => MoreGamesImg4 };

    private static Image? ImageOf(GameObject?[] objects, int i)
        => i < objects.Length && Live.Is(objects[i]) ? objects[i]!.GetComponent<Image>() : null;

    /// <summary>
    /// One coroutine per picture, so a slow or failed download does not hold up the others.
    /// </summary>
    private void Fetch(string address, Image? target, string what) => StartCoroutine(FetchPicture(address, target, what));

    private IEnumerator FetchPicture(string address, Image? target, string what)
    {
        var web = WebDownloader.Current;
        var transfer = web.FetchPictureAsync(address);
        yield return transfer;
        // On failure TryMake logs the reason and the target keeps its present look.
        if (RemotePictures.TryMake(transfer.Result, web.Limits, what, out var sprite))
            RemotePictures.Put(target, sprite);
    }

    // ---- menu icon -------------------------------------------------------------------------------

    public void EnableRandomMGIcon()
    {
        // Hiding comes before the switch is tested, so with showLcAd other than 1 no icon is left
        // showing.
        foreach (var icon in moreGamesIcon) SetShown(icon, false);
        if (showLcAd != 1) return;
        // Steps in turn rather than at random: from 0 the first call shows entry 1, and after 3
        // comes (3 + 1) % 4 = 0.
        randNum = (randNum + 1) % Games;
        SetShown(moreGamesIcon[randNum], true);
    }

    public void DisableRandomMGIcon() => SetShown(moreGamesIcon[randNum], false);

    // ---- panel -----------------------------------------------------------------------------------

    public void MGIconClicked(int iconNum)
    {
        count = iconNum;
        SetShown(moreGamesObj, true);
        SetShown(moreGamesIcon[randNum], false);
        OpenOnPage(randNum);
    }

    public void EnableMGInLC()
    {
        lc_MgNum = (lc_MgNum + 1) % Games;
        SetShown(moreGamesObj, true);
        OpenOnPage(lc_MgNum);
    }

    public void NextBtnClicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        index++;
        if (index == Games) index = 0;
        SlideAndColour();
    }

    public void PrevBtnClicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        index--;
        if (index == -1) index = Games - 1;
        SlideAndColour();
    }

    public void CloseBtn()
    {
        SoundManager.PlayButtonSoundIfLive();
        SetShown(moreGamesObj, false);
        if (!CompleteScreen.IsLive) EnableRandomMGIcon();
    }

    public void Mg1Clicked() => Platform.Opener.Open(MoreGamesImgLink1);
    public void Mg2Clicked() => Platform.Opener.Open(MoreGamesImgLink2);
    public void Mg3Clicked() => Platform.Opener.Open(MoreGamesImgLink3);
    public void Mg4Clicked() => Platform.Opener.Open(MoreGamesImgLink4);

    // ---- complete-screen advert ------------------------------------------------------------------

    public void ShowLCAd()
    {
        if (showLcAd == 1) SetShown(lcAdObj, true);
    }

    public void DisableLCAd() => SetShown(lcAdObj, false);

    public void LcAdClicked()
    {
        Log.Info("lc ad clicked");
        Platform.Opener.Open(LcAdLink);
    }

    // ---- helpers ---------------------------------------------------------------------------------

    // The panel opens on the page of the game it promotes, with the strip already there: each game has a page
    // of its own on the strip, so the picture shown is the page in the window, and paging shows the other games
    // rather than pictures hidden on their pages.
    private void OpenOnPage(int shown)
    {
        for (int i = 0; i < moregamesImg.Length; i++) SetShown(moregamesImg[i], true);
        if (shown < 0 || shown >= Games) return;
        index = shown;
        if (Live.Is(allMoreGames) && index < val.Length)
        {
            Tween.Stop(allMoreGames);
            var at = allMoreGames!.transform.localPosition;
            allMoreGames.transform.localPosition = at with { X = val[index] };
        }
        ColourDots();
    }

    private void SlideAndColour()
    {
        if (Live.Is(allMoreGames) && index < val.Length)
            Tween.MoveTo(allMoreGames, TweenArgs.New.X(val[index]).Time(SlideTime).Ease(EaseType.linear).IsLocal());
        ColourDots();
    }

    private void ColourDots()
    {
        for (int i = 0; i < dotObj.Length; i++)
        {
            var dot = ImageOf(dotObj, i);
            if (dot is not null) dot.color = i == index ? dotWhiteClr : dotBlackClr;
        }
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (Live.Is(go)) go!.SetActive(shown);
    }
}
