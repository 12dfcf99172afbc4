using System.Collections;
using System.Numerics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.Tweening;
using Marrowlake.Game.Core;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Level;

/// <summary>
/// The controller of one level scene. When the scene loads it picks the level, enables it, spawns the chosen
/// fish, shows the keys and prepares the music and an interstitial; while the level runs it waits for the
/// goal trigger to report the win; it offers the fail, retry, skip, boss page, settings and fish screen
/// operations the scene's buttons and the level's creatures call; and when the level is won it awards a
/// key on even levels, raises the wave and hands over to the complete scene.
/// </summary>
public sealed partial class GameManager : Component, IWantsNextInterstitial
{
    private static readonly StaticSlot<bool> FromInGameSlot = new(false);
    private static readonly StaticSlot<int> CurrentLevelNumberSlot = new(0);
    private static readonly StaticSlot<bool> IsBossFightSlot = new(false);
    private static readonly StaticSlot<bool> SkippedInGameSlot = new(false);

    /// <summary>The live level controller; it keeps pointing at the last one after its scene is left.</summary>
    public static GameManager? instance { get => ScreenSlot<GameManager>.Value; set => ScreenSlot<GameManager>.Value = value; }

    public const string LevelCompleteScene = "LevelComplete";
    public const string ChestBoxScene = "ChestBox";
    public const string SkipButtonName = "SkipBtn";
    public const string AllLevelsName = "AllLevels";
    public const string FishButtonName = "FishUpgradeBtn";

    /// <summary>Fish templates by skin index (the index stored under "latestSelectedFish").</summary>
    public List<Prefab?> myFishes = new();
    /// <summary>Level objects in level order: entry n − 1 is level n. All start hidden.</summary>
    public List<GameObject?> myLevels = new();
    public GameObject? myLevelObj;
    public LevelData? myLevelData;
    /// <summary>Set to true to report a win; checked every frame.</summary>
    public bool isLevelComplete;
    public Prefab? smokeParticles;
    public Prefab? bombExplodeParticles;

    /// <summary>Set when the fish screen is opened from play; cleared at each level start.</summary>
    public static bool fromInGame { get => FromInGameSlot.Value; set => FromInGameSlot.Value = value; }

    public GameObject? lc_confettiParticles;
    /// <summary>The coins this level is worth; the complete screen reads it through <see cref="instance"/>.</summary>
    public int myLevelScore;
    public UIText? levelNumberText;
    public GameObject? levelCompletePanel;
    public GameObject? levelCompleteSpriteObj;
    public GameObject? bossFightPanel;
    public GameObject? bossfightSpriteObj;
    public GameObject? defeatedmark;
    public GameObject? defeatBtn;
    public GameObject? defeatedBtn;
    public GameObject? playareaUI;
    public GameObject? levelfailPanel;
    /// <summary>The page a made level ends on, won or lost (hidden until then).</summary>
    public GameObject? madeLevelEndObj;
    public GameObject? loadingPage;
    public GameObject? setingsPage;
    public GameObject? oopsMissedBossObj;
    public GameObject? levelCompleteObj;
    public GameObject? levelSelectionObj;
    public GameObject? levelCompleteAfter50LevelsObj;
    public GameObject? fishUpgradeObj;
    public GameObject? levelKeyObj;
    public GameObject? key1Pos;
    public GameObject? key2Pos;
    public GameObject? key3Pos;
    public GameObject? goldKey1;
    public GameObject? goldKey2;
    public GameObject? goldKey3;
    public UIText? testTxt;

    /// <summary>Not used by the level controller: the level being played is <see cref="GameEnums.currentLevelNumber"/>.</summary>
    public static int currentLevelNumber { get => CurrentLevelNumberSlot.Value; set => CurrentLevelNumberSlot.Value = value; }

    internal GameObject? skipbtn;
    internal Vector3 fishSpawnPos;
    public GameObject? myfish;

    /// <summary>Set when the boss page opens.</summary>
    public static bool isBossFight { get => IsBossFightSlot.Value; set => IsBossFightSlot.Value = value; }

    /// <summary>True between a skip from inside the level and the next level start; the complete screen reads it too.</summary>
    public static bool isLvlSkippedInIngame { get => SkippedInGameSlot.Value; set => SkippedInGameSlot.Value = value; }

    public GameObject? keyspawnPos;
    private int num;
    /// <summary>True while the level's settings page is open (the ad service reloads interstitials then).</summary>
    public bool isinSettingsPage;

    bool IWantsNextInterstitial.WantsNextInterstitial => instance == this && isinSettingsPage;

    /// <summary>The skip button found at the level start.</summary>
    public GameObject? SkipButton => skipbtn;
    /// <summary>Where the fish was spawned.</summary>
    public Vector3 FishSpawnPosition => fishSpawnPos;
    /// <summary>True once the completion routine has begun (the win counted).</summary>
    public bool LevelWon { get; internal set; }
    /// <summary>True once the fail page has been shown.</summary>
    public bool LevelLost { get; internal set; }
    /// <summary>Why the level was lost, shown on the fail page under its title; none for a loss the level shows itself.</summary>
    public WordIDs? failReason;
    /// <summary>The win was seen and its routine started; no second end may begin.</summary>
    internal bool WinUnderWay;

    /// <summary>
    /// Neither won nor lost, nor on the way to either: no win reported or under way, no fail page shown or timed,
    /// the fish not dying.
    /// </summary>
    public bool IsUndecided
        => myLevelData is not null && !isLevelComplete && !WinUnderWay && !LevelWon && !LevelLost && !IsInvoking(nameof(LoadLevelFail))
            && !(Live.Is(LcTrigger.instance) && LcTrigger.instance!.IsDying);

    // ---- level start ------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        instance = this;
        LevelStart.Begin(this);
    }

    /// <summary>The boss music plays while the newest unlocked level is a boss level, whichever level is played.</summary>
    public static bool IsBossMusicLevel(int levelsUnlocked) => levelsUnlocked is >= 5 and <= SceneCatalogue.LastLevel && levelsUnlocked % 5 == 0;

    // ---- keys -------------------------------------------------------------------------------------

    public void ShowKeys()
    {
        switch (GameEnums.Keys)
        {
            case 0:
                SetShown(goldKey1, false); SetShown(goldKey2, false); SetShown(goldKey3, false);
                break;
            case 1:
                SetShown(goldKey1, true);
                break;
            case 2:
                SetShown(goldKey1, true); SetShown(goldKey2, true);
                break;
            case 3:
                SetShown(goldKey1, true); SetShown(goldKey2, true); SetShown(goldKey3, true);
                break;
        }
    }

    /// <summary>
    /// Shows a key flying in on the first win of the newest level while the open levels are a multiple of
    /// <paramref name="keylevel"/>. The key itself is stored with the win (see <see cref="WinRecord"/>); the
    /// flight only shows it, with the keys held before it.
    /// </summary>
    public void SpawnKey(int keylevel)
    {
        if (!MadeLevelSession.KeepsProgress) return;
        int current = GameEnums.currentLevelNumber;
        int unlocked = WinRecord.Last is { } win ? win.LevelsBefore : GameEnums.LevelsUnlocked;
        if (current < unlocked || current > SceneCatalogue.LastLevel) return;
        if (keylevel == 0 || unlocked % keylevel != 0) return;
        num = unlocked / keylevel;
        StartCoroutine(EnableKey(1f));
    }

    public IEnumerator EnableKey(float waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        SetShown(levelKeyObj, true);
        PlaySound(Sounds.KeySpawn);
        if (Live.Is(levelKeyObj)) levelKeyObj!.transform.position = Vector3.Zero;

        yield return new WaitForSeconds(0.01f);
        if (Live.Is(levelKeyObj) && Live.Is(keyspawnPos)) levelKeyObj!.transform.position = keyspawnPos!.transform.position;

        yield return new WaitForSeconds(1f);
        // With the win stored the key is held already: the flight goes to the slot it fills (and stops short
        // with three keys held before it, when the win stored none).
        var stored = WinRecord.Last;
        int keys = stored?.KeysBefore ?? GameEnums.Keys;
        var (slot, icon) = keys switch
        {
            0 => (key1Pos, goldKey1),
            1 => (key2Pos, goldKey2),
            2 => (key3Pos, goldKey3),
            _ => ((GameObject?)null, (GameObject?)null),
        };
        // With three keys held the flight stops short: the chest box empties them first.
        if (keys < 0 || keys >= 3) yield break;
        if (Live.Is(slot))
        {
            var target = slot!.transform.position;
            Tween.MoveTo(levelKeyObj, TweenArgs.New.X(target.X).Y(target.Y).Time(1f).Ease(EaseType.linear));
        }

        yield return new WaitForSeconds(1f);
        SetShown(levelKeyObj, false);
        SetShown(icon, true);
        if (stored is null) GameEnums.Keys = keys + 1;
    }

    // ---- win and loss -----------------------------------------------------------------------------

    protected override void Update() => LevelEnding.OnFrame(this);

    public IEnumerator LoadLevelComplete(float waitTime) => LevelEnding.Won(this, waitTime);

    public void LoadLevelFail() => LevelEnding.Lost(this);

    /// <summary>Diagnostic shortcut to a win.</summary>
    public void LoadLC_Forcefully() => isLevelComplete = true;

    public void DummyLCBtn()
    {
        var gm = instance;
        if (Live.Is(gm)) gm!.isLevelComplete = true;
    }

    // ---- replay and continue ----------------------------------------------------------------------

    public void LoadInGameScene()
    {
        var scene = SceneCatalogue.SceneOf(GameEnums.currentLevelNumber);
        if (scene is not null) SceneManager.LoadScene(scene);
    }

    public void LoadPlayarea()
    {
        if (SoundsLive)
        {
            StopAllSounds();
            PlaySound(Sounds.Menu);
            PlaySound(Sounds.InGameBackground);
        }
        LoadInGameScene();
    }

    public void LF_RetryBtnClicked()
    {
        PlaySound(Sounds.Button);
        ShowSharedLoadingPage();
        LoadPlayarea();
    }

    public void ResetBtnCLicked()
    {
        PlaySound(Sounds.Button);
        LoadPlayarea();
    }

    public void LC_nextBtnClicked()
    {
        ShowSharedLoadingPage();
        StopFishSwim();
        if (GameEnums.LevelProgress == 1f) GameEnums.LevelProgress = 0f;
        LoadInGameScene();
    }

    // ---- skip -------------------------------------------------------------------------------------

    /// <summary>The reward of a watched "skiplevel" video: the next level opens as if this one were won.</summary>
    public void SkipLevelSuccessEvent()
    {
        if (!MadeLevelSession.KeepsProgress) return;
        int unlocked = GameEnums.LevelsUnlocked;
        // The button is hidden on level 50 and on replays, but a level skipped earlier and chosen again with
        // all fifty open would still offer it: never count past the last level.
        if (unlocked < SceneCatalogue.LastLevel)
        {
            int l = unlocked + 1;
            GameEnums.LevelsUnlocked = l;
            var (progress, boss) = SkipProgress(l, GameEnums.LevelProgress, GameEnums.BossImg);
            GameEnums.LevelProgress = progress;
            GameEnums.BossImg = boss;
        }
        else Log.Warn("skip: every level is already open; nothing more to unlock");
        isLvlSkippedInIngame = true;
        SceneManager.LoadScene(LevelCompleteScene);
    }

    /// <summary>
    /// The boss progress after a skip that made <paramref name="newLevelsUnlocked"/> the newest level: a quarter
    /// more, or a fresh bar and the next boss picture when the new level is a boss level; a full bar starts again.
    /// </summary>
    public static (float LevelProgress, int BossImg) SkipProgress(int newLevelsUnlocked, float levelProgress, int bossImg)
    {
        bool bossLevel = newLevelsUnlocked % 5 == 0;
        if (levelProgress != 1f)
            return bossLevel ? (0f, bossImg + 1) : (levelProgress + 0.25f, bossImg);
        return (0f, bossLevel ? bossImg + 1 : bossImg);
    }

    // ---- boss page and chest ----------------------------------------------------------------------

    public void LC_BossFightBtnCLicked() => BossFightFlow.OpenFight(this);

    public void BossPage_DefeatBtnClicked() => BossFightFlow.Fight(this);

    public void BossPage_defeatedBtnClicked() => StartCoroutine(BossFightFlow.Defeated(this));

    public void LC_OpenChestBtnClicked() => SceneManager.LoadScene(ChestBoxScene);

    // ---- settings page ----------------------------------------------------------------------------

    public void SettingsBtnClicked() => PlaySettings.Open(this);

    public void Settings_CloseBtnClicked() => PlaySettings.Close(this);

    public void Setings_MoreGames() => PlaySettings.MoreGames();

    public void Setings_HomeBtn() => PlaySettings.Home(this);

    // ---- fish screen from play --------------------------------------------------------------------

    public void FishUpgradebtnClicked()
    {
        PlaySound(Sounds.Button);
        fromInGame = true;
        Invoke(nameof(LoadFishUpgrade), 0f);
    }

    public void LoadFishUpgrade()
    {
        if (!Live.Is(fishUpgradeObj))
        {
            // No fish screen in this scene yet: keep the play controls rather than leave the player with none.
            Log.Warn("the fish screen is not part of this level scene; staying in play");
            return;
        }
        fishUpgradeObj!.SetActive(true);
        SetShown(playareaUI, false);
        HideCompleteScreen();
    }

    public void OpenFishUpgrade() => LoadFishUpgrade();

    // ---- effects ----------------------------------------------------------------------------------

    public void SpawnSmokeParticle(GameObject obj) => SpawnEffect(smokeParticles, obj);

    public void SpawnBombExplodeParticle(GameObject obj) => SpawnEffect(bombExplodeParticles, obj);

    private static void SpawnEffect(Prefab? template, GameObject? at)
    {
        if (template is null || !Live.Is(at)) return;
        Instantiate(template, at!.transform.position, 0f);
    }

    public void PlayConfettiParticles() => SetShown(lc_confettiParticles, true);

    public void TestText(string text) => SetTestText(text ?? "");

    // ---- helpers ----------------------------------------------------------------------------------

    internal static void SetShown(GameObject? obj, bool shown)
    {
        if (Live.Is(obj)) obj!.SetActive(shown);
    }

    private static void ShowSharedLoadingPage()
    {
        Answering<ISharedPages>.Each(static p => p.ShowloadingPage());
    }
}
