using System.Diagnostics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Time;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Soak;

/// <summary>How one load of a level scene went.</summary>
public sealed record LoadResult(int Level, string Outcome, double GameSeconds)
{
    public bool Won => Outcome.Contains(" won", StringComparison.Ordinal);
    public bool Started => Outcome != NotStarted;
    public const string NotStarted = "did not start";
}

/// <summary>What a whole soak came to.</summary>
public sealed record SoakReport(IReadOnlyList<Checkpoint> Checkpoints, IReadOnlyList<LoadResult> Loads, Verdict Verdict, TimeSpan Elapsed);

/// <summary>
/// Loads and plays level scenes over and over in one running game, each by its stored solution through the
/// game's own autoplay (the pointer path a player's finger takes), and lets every ending play out: a win walks
/// on to the complete screen, a loss shows its panel. A warm-up plays each level once first, so caches that fill
/// once (baked art, level files, rendered sounds, compiled code) are full before the first checkpoint. Every
/// checkpoint goes to the main menu, lets it settle, collects all garbage and reads memory and live counts, so
/// checkpoints compare like with like whichever level came last.
/// </summary>
public sealed class SoakRun(ISoakGame game, SoakOptions options, IReadOnlyList<int> levels, TextWriter output)
{
    /// <summary>Game seconds a level may take to be won or lost before it counts as undecided.</summary>
    public const double LevelLimitSeconds = 180;
    /// <summary>Game seconds the ending may take to reach the complete screen or the fail panel.</summary>
    public const double EndingLimitSeconds = 8;
    /// <summary>Game seconds played on after the ending, so the next screen starts what it starts.</summary>
    public const double AfterEndingSeconds = 1;
    /// <summary>Game seconds the menu runs before a checkpoint reads it.</summary>
    public const double RestSeconds = 2;

    private readonly List<LoadResult> _results = new();
    private LevelAutoplay _player = null!;
    private int _next;

    public static readonly string RestScene = MenuScene.Name;

    public SoakReport Run()
    {
        var clock = Stopwatch.StartNew();
        var app = game.App;
        app.MakeCurrent();
        _player = LevelAutoplay.Install(app, TextWriter.Null);

        int warmup = options.Warmup ?? Math.Min(levels.Count, 50);
        output.WriteLine($"soak: {options.Loads} loads over levels {Ranges(levels)} after a warm-up of {warmup}; {game.Describe}");
        output.Flush();
        // The game opens on its menu: a visit before the warm-up means every checkpoint, the first one too, reads
        // a menu that has been shown before, with whatever it makes on its first showing already made.
        Rest();
        for (int i = 0; i < warmup; i++) PlayNext(record: false);

        var checkpoints = new List<Checkpoint>();
        var table = new CheckpointTable(output);
        table.Header();
        var start = TakeCheckpoint(0);
        checkpoints.Add(start);
        table.Row(start, clock.Elapsed, _results);

        for (int load = 1; load <= options.Loads; load++)
        {
            PlayNext(record: true);
            if (load % options.CheckpointEvery != 0 && load != options.Loads) continue;
            var cp = TakeCheckpoint(load);
            checkpoints.Add(cp);
            table.Row(cp, clock.Elapsed, _results);
        }

        var verdict = Verdict.Judge(checkpoints, _results);
        return new SoakReport(checkpoints, _results, verdict, clock.Elapsed);
    }

    private void PlayNext(bool record)
    {
        int level = levels[_next++ % levels.Count];
        var wall = Stopwatch.StartNew();
        long ticks = game.App.Time.UnscaledTicks;
        var result = Play(level);
        if (record) _results.Add(result);
        if (options.Verbose)
        {
            double played = (game.App.Time.UnscaledTicks - ticks) / (double)GameTime.TicksPerSecond;
            output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"  {(record ? $"load {_results.Count}" : "warm-up")}: {result.Outcome} ({played:0.0} game s in {wall.Elapsed.TotalSeconds:0.0} s)"));
            output.Flush();
        }
    }

    private LoadResult Play(int level)
    {
        var app = game.App;
        app.MakeCurrent();
        var scene = LevelLaunch.ChooseLevel(level);
        if (scene is null) return new LoadResult(level, LoadResult.NotStarted, 0);
        _player.Rearm();
        game.LoadScene(scene);
        long begun = app.Time.UnscaledTicks;
        long limit = begun + GameTime.ToTicks(LevelLimitSeconds);
        while (_player.Outcome is null && app.Time.UnscaledTicks < limit) game.Step();
        double seconds = (app.Time.UnscaledTicks - begun) / (double)GameTime.TicksPerSecond;
        string outcome = _player.Outcome ?? (_player.Started ? $"level {level} undecided" : LoadResult.NotStarted);

        long endingLimit = app.Time.UnscaledTicks + GameTime.ToTicks(EndingLimitSeconds);
        while (app.Time.UnscaledTicks < endingLimit && !EndingShown(scene)) game.Step();
        StepFor(AfterEndingSeconds);
        return new LoadResult(level, outcome, seconds);
    }

    // The win ends when the complete screen has loaded; the loss when the fail panel is up.
    private bool EndingShown(string levelScene)
    {
        if (game.App.Scenes.ActiveSceneName != levelScene) return true;
        var gm = GameManager.instance;
        return !Live.Is(gm) || gm!.LevelLost;
    }

    private void StepFor(double seconds)
    {
        long until = game.App.Time.UnscaledTicks + GameTime.ToTicks(seconds);
        while (game.App.Time.UnscaledTicks < until) game.Step();
    }

    private void Rest()
    {
        game.LoadScene(RestScene);
        StepFor(RestSeconds);
    }

    private Checkpoint TakeCheckpoint(int loads)
    {
        Rest();
        // Textures reach the drawing backend when first drawn: draw the resting scene so every checkpoint holds
        // what that scene shows, whatever frames the drawing rate happened to skip.
        game.Draw();
        var counters = Measure.Counters(game.App, game.ExtraCounters);
        long managed = Measure.ManagedAfterFullCollection();
        var (rss, anon) = Measure.Native();
        return new Checkpoint(loads, managed, rss, anon, counters);
    }

    /// <summary>"1-40" or "1-5, 7, 9-12".</summary>
    public static string Ranges(IReadOnlyList<int> levels)
    {
        var parts = new List<string>();
        for (int i = 0; i < levels.Count;)
        {
            int j = i;
            while (j + 1 < levels.Count && levels[j + 1] == levels[j] + 1) j++;
            parts.Add(i == j ? $"{levels[i]}" : $"{levels[i]}-{levels[j]}");
            i = j + 1;
        }
        return string.Join(", ", parts);
    }

    /// <summary>The levels of the range (every level by default) that have a level file the game reads.</summary>
    public static IReadOnlyList<int> LevelsToPlay(SoakOptions options)
    {
        var (from, to) = options.Levels ?? (SceneCatalogue.FirstLevel, SceneCatalogue.LastLevel);
        var list = new List<int>();
        for (int n = from; n <= Math.Min(to, SceneCatalogue.LastLevel); n++)
            if (LevelLibrary.Get(EmbeddedLevelSource.Game, n) is not null) list.Add(n);
        return list;
    }
}
