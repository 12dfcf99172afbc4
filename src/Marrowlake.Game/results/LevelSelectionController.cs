using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Tweening;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Shell;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Results;

#pragma warning disable IDE1006 // the scene data names these as they stand

/// <summary>
/// The level selection page: fifty level icons on a strip of pages, eight to a page. Every showing locks the
/// levels not yet open, turns the won ones green (a boss icon shows its stars instead of its label), makes
/// the newest open level pulse and slides the strip to that level's page. Tapping an open icon records how
/// the level was chosen and loads its scene.
/// </summary>
public sealed partial class LevelSelectionController : Component
{

    /// <summary>The live page; the daily bonus shows a new coin total through it.</summary>
    public static LevelSelectionController? Instance { get => ScreenSlot<LevelSelectionController>.Value; set => ScreenSlot<LevelSelectionController>.Value = value; }

    /// <summary>Icons on one strip page.</summary>
    public const int LevelsPerPage = 8;
    /// <summary>How far apart the strip's pages are, in its parent's space.</summary>
    public const float PageWidth = 750f;
    /// <summary>The last page (levels 49 and 50).</summary>
    public const int LastPage = 6;
    public const float SlideSeconds = 0.35f;
    public const float SlideAfter = 0.5f;

    /// <summary>Not used by the page; the scene decides where it leads.</summary>
    public GameObject? backBtn;
    /// <summary>The level icons: entry i is level i + 1, each with a button, an image, its <see cref="LevelStars"/> and a pulse.</summary>
    public List<GameObject?> levelsObj = new();
    /// <summary>The lock over each icon, indexed as <see cref="levelsObj"/>.</summary>
    public List<GameObject?> LockImages = new();
    /// <summary>The strip of pages, slid sideways in its parent's space.</summary>
    public GameObject? allLevelsObj;
    /// <summary>The number of open levels at the last lock check.</summary>
    public int levelCount;
    /// <summary>The page in view, 0 to 6.</summary>
    public int index;
    /// <summary>How many icons the lock check goes through.</summary>
    public int TotalLevelNo = SceneCatalogue.LastLevel;
    public UIText? totalCoinsText;
    /// <summary>The picture of a won level that is not a boss level.</summary>
    public Sprite? greenBtn;
    public GameObject? scrollviewContent;
    public GameObject? dailyBonusPopup;
    public int mylvlNum;
    /// <summary>The icon tapped last.</summary>
    public GameObject? selectedGameobject;
    public ScrollRect? scrollRect;
    public RectTransform? _element;

    protected override void OnEnable()
    {
        Instance = this;
        isRetryLevel = false;

        LevelLockCheck();
        Log.Info("levels unlocked:::" + GameEnums.LevelsUnlocked);

        SetText(totalCoinsText, GameEnums.TotalCoins);
        if (Live.Is(scrollviewContent)) scrollviewContent!.transform.position = Vector3.Zero;

        Log.Info("gameenums levelstars::" + GameEnums.LevelStars);
        // The strip is already on the newest level's page as the page rises into view, so the later move
        // to that page has nowhere to go and nothing slides sideways under the player's eyes.
        int levels = GameEnums.LevelsUnlocked;
        if (levels > LevelsPerPage && Live.Is(allLevelsObj))
        {
            var p = allLevelsObj!.transform.localPosition;
            allLevelsObj.transform.localPosition = new Vector3(StripXOf(PageOfNewest(levels)), p.Y, p.Z);
        }
        Invoke(nameof(ShowLatestLevelUnlocked), SlideAfter);
    }

    /// <summary>Locks the icons past the newest open level, marks the won ones and sets the newest one pulsing.</summary>
    public void LevelLockCheck()
    {
        levelCount = GameEnums.LevelsUnlocked;
        Log.Info("Total Levels Unlocked::" + levelCount);

        for (int i = 0; i < TotalLevelNo; i++)
        {
            bool locked = i >= levelCount;
            var icon = IconAt(i);
            if (icon is not null)
            {
                if (icon.GetComponent<Button>() is { } button) button.interactable = !locked;
                if (icon.GetComponent<Image>() is { } image) image.enabled = !locked;
            }
            var lockImage = i < LockImages.Count ? LockImages[i] : null;
            if (Live.Is(lockImage)) lockImage!.SetActive(locked);
        }

        // Every level before the newest has been won; the newest one keeps its look, also level 50 once won.
        for (int i = 0; i <= levelCount - 2; i++)
        {
            var icon = IconAt(i);
            if (icon is null) continue;
            var stars = icon.GetComponent<LevelStars>();
            if (stars is { isBossLevel: true })
            {
                SetShown(stars.bossFightText, false);
                SetShown(stars.starsObj, true);
            }
            else if (icon.GetComponent<Image>() is { } image && greenBtn is not null) image.sprite = greenBtn;
        }

        var newest = IconAt(levelCount - 1);
        if (newest?.GetComponent<ButtonAnim>() is { } pulse) pulse.enabled = true;
    }

    /// <summary>The page that holds the newest open level, for <paramref name="levels"/> open levels.</summary>
    public static int PageOfNewest(int levels) => levels <= LevelsPerPage ? 0 : Math.Min(LastPage, (levels - 1) / LevelsPerPage);

    /// <summary>The strip's local x that shows <paramref name="page"/>.</summary>
    public static float StripXOf(int page) => -PageWidth * page;

    /// <summary>Slides the strip to the page of the newest open level; with at most eight open it stays where it is.</summary>
    public void ShowLatestLevelUnlocked()
    {
        int levels = GameEnums.LevelsUnlocked;
        if (levels <= LevelsPerPage)
        {
            index = 0;
            return;
        }
        index = PageOfNewest(levels);
        SlideToPage();
    }

    public void NextBtnclicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        if (index >= LastPage) return;
        index++;
        SlideToPage();
    }

    public void PrevBtnClicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        if (index <= 0) return;
        index--;
        SlideToPage();
    }

    private void SlideToPage()
    {
        if (!Live.Is(allLevelsObj)) return;
        Tween.MoveTo(allLevelsObj, TweenArgs.New.X(StripXOf(index)).Time(SlideSeconds).IsLocal());
    }

    /// <summary>An open icon was tapped: records how the level was chosen and loads its scene.</summary>
    public void LevelIconClicked(int lvlNum)
    {
        // The icon under the finger; a call made without a tap (a tool, a test) counts as a tap on that level's icon.
        var pressed = EventSystem.currentSelectedGameObject;
        selectedGameobject = pressed?.GetComponent<LevelStars>() is not null ? pressed : IconAt(lvlNum - 1);
        SoundManager.PlayButtonSoundIfLive();
        Log.Info("Level icon " + lvlNum + " clicked");

        GameEnums.currentLevelNumber = lvlNum;
        levelSelected = true;
        isLevelUnlockedAlready = IconAt(GameEnums.currentLevelNumber - 1)?.GetComponent<LevelStars>() is { unlocked: true };

        // A repeat after the end is this choice's own fact: a starred level lost earlier must not make the
        // next choice (level 50 itself, which never has stars) end on the late-game screen.
        isRepeatingLevelAfter50Levels = false;
        if (HasStars(lvlNum))
        {
            isRetryLevel = true;
            if (GameEnums.LevelsUnlocked == SceneCatalogue.LastLevel)
            {
                isRepeatingLevelAfter50Levels = true;
                Log.Info("isrepeatingafter50levels::" + isRepeatingLevelAfter50Levels);
            }
        }
        LoadInGameScene();
    }

    // The tapped icon's copy of the stars; an icon tapped before it has read them (its first 0.05 s) reads the store.
    private bool HasStars(int lvlNum)
    {
        var chars = (Live.Is(selectedGameobject) ? selectedGameobject!.GetComponent<LevelStars>()?.tempChar : null)
                    ?? GameEnums.LevelStars.ToCharArray();
        return lvlNum >= 1 && lvlNum <= chars.Length && chars[lvlNum - 1] != '0';
    }

    /// <summary>Loads the scene of the current level, under the shared loading page when there is one.</summary>
    public void LoadInGameScene()
    {
        var scene = SceneCatalogue.SceneOf(GameEnums.currentLevelNumber);
        // No scene for the number: stay on the page rather than leave it covered by a loading page.
        if (scene is null) return;
        var configs = ORLOConfigs.instance;
        if (Live.Is(configs)) configs!.ShowloadingPage();
        SceneManager.LoadScene(scene);
    }

    public void ShowDailyBonus() => SetShown(dailyBonusPopup, true);

    public void BackBtnClicked() => SoundManager.PlayButtonSoundIfLive();

    private GameObject? IconAt(int i) => i >= 0 && i < levelsObj.Count && Live.Is(levelsObj[i]) ? levelsObj[i] : null;

    private static void SetShown(GameObject? go, bool shown)
    {
        if (Live.Is(go)) go!.SetActive(shown);
    }

    private static void SetText(UIText? text, int value)
    {
        if (Live.Is(text)) text!.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
