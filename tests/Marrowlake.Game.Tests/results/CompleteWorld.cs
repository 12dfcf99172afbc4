using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Time;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Results;
using Marrowlake.Game.Tests.Level;
using LevelTimer = Marrowlake.Game.Level.Timer;

namespace Marrowlake.Game.Tests.Results;

/// <summary>
/// The whole game booted headless with small test levels for all fifty, the real complete scene, and the
/// level scenes' own. A level is won the way the level controller wins it; the complete screen then runs on
/// the fixed clock, and <see cref="SinceShown"/> counts from the moment the screen was enabled.
/// </summary>
internal sealed class CompleteWorld : IDisposable
{
    private static readonly Lazy<ArtLibrary> SharedArt = new(() => ArtLibrary.FromAssembly(typeof(GameArt).Assembly));
    private long _shownAt;

    /// <param name="ownArt">
    /// Bake the art for this world alone. Pictures drawn while other tests run need it: a texture shared by
    /// games on several threads can be handed to one game's drawing in the middle of another's upload.
    /// </param>
    public CompleteWorld(bool ownArt = false)
    {
        Game = HeadlessGame.Start();
        if (!ownArt) Game.App.ShareService(SharedArt.Value);
        Game.App.SetService<ILevelSource>(TestLevels.Plain(Enumerable.Range(1, 50).ToArray()));
        // A player past the daily bonus's first week: the level selection shows here without the bonus over it.
        Engine.Storage.PlayerPrefs.SetInt(PrefKeys.DBWeek, 1);
    }

    public HeadlessGame Game { get; }
    public Engine.Hosting.HeadlessHost Host => Game.Host;
    public LevelComplete Screen => LevelComplete.instance ?? throw new InvalidOperationException("no complete screen");

    /// <summary>Seconds since the complete screen was enabled.</summary>
    public double SinceShown => (Host.Time.Ticks - _shownAt) / (double)GameTime.TicksPerSecond;

    public void Progress(int levels, float bar = 0f, int boss = 0, int keys = 0, int coins = 0)
    {
        GameEnums.LevelsUnlocked = levels;
        GameEnums.LevelProgress = bar;
        GameEnums.BossImg = boss;
        GameEnums.Keys = keys;
        GameEnums.TotalCoins = coins;
    }

    /// <summary>
    /// Plays <paramref name="level"/> in its scene (chosen from the level selection, or as the newest level when
    /// <paramref name="fromSelection"/> is false and it is the newest), wins it after <paramref name="seconds"/>
    /// on the level timer and waits until the complete screen shows.
    /// </summary>
    public LevelComplete Win(int level, double seconds, bool fromSelection = false)
    {
        GameEnums.currentLevelNumber = level;
        LevelSelectionController.levelSelected = true;
        LevelSelectionController.isLevelUnlockedAlready = fromSelection;
        Game.LoadScene(SceneCatalogue.SceneOf(level)!);
        // The time the level took, as its timer holds it when the win is decided (and stored): the stars are given for it.
        LevelTimer.timer = (float)seconds;
        LevelTimer.isTimerStart = false;
        GameManager.instance!.isLevelComplete = true;
        Host.AdvanceUntil(() => Host.App.Scenes.ActiveSceneName == LevelCompleteSceneName, 8, "the complete scene");
        return AwaitScreen();
    }

    /// <summary>Opens the complete scene straight away, as after a win of a level worth nothing.</summary>
    public LevelComplete Open(int level, double seconds)
    {
        GameEnums.currentLevelNumber = level;
        LevelTimer.timer = (float)seconds;
        Game.LoadScene(LevelCompleteSceneName);
        return AwaitScreen();
    }

    public const string LevelCompleteSceneName = "LevelComplete";

    public LevelComplete AwaitScreen()
    {
        // The screen shows a frame after its scene, when the page's entrance brings it in (or, after a skip in
        // play, hands straight over to the level selection).
        Host.AdvanceUntil(() => Host.App.Scenes.ActiveSceneName == LevelCompleteSceneName && Live.Is(LevelComplete.instance)
                                && (LevelComplete.instance!.isActiveAndEnabled || Shown(LevelComplete.instance.levelSelectionObj)),
            8, "the complete screen");
        _shownAt = Host.Time.Ticks;
        return Screen;
    }

    /// <summary>Steps until <paramref name="condition"/> holds and returns the seconds since the screen showed.</summary>
    public double When(Func<bool> condition, double maxSeconds = 8, string what = "condition")
    {
        Host.AdvanceUntil(condition, maxSeconds, what);
        return SinceShown;
    }

    /// <summary>Runs until <paramref name="seconds"/> after the screen showed.</summary>
    public void RunTo(double seconds)
    {
        double left = seconds - SinceShown;
        if (left > 0) Host.Advance(left);
    }

    /// <summary>A configuration record that outlives scene loads, with the level lists and switches given.</summary>
    public StoreXmlValues Record(float[]? rate = null, float[]? share = null, float[]? pages = null, int adsActive = 0, bool lowMemory = false)
    {
        var go = new GameObject("StoreXmlValues");
        var r = go.AddComponent<StoreXmlValues>(v =>
        {
            v.rateInPages.AddRange(rate ?? []);
            v.shareInPages.AddRange(share ?? []);
            v.adsinpages.AddRange(pages ?? []);
            v.adsActive = adsActive;
        });
        r.isLowMemoryDevice = lowMemory;
        EngineObject.DontDestroyOnLoad(go);
        return r;
    }

    public static bool Shown(GameObject? go) => go is not null && go.activeInHierarchy;

    public void Dispose() => Game.Dispose();
}
