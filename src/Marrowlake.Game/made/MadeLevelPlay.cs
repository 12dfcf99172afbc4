using System.Text.Json.Nodes;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Made;

/// <summary>Where a made level's end pages lead back to.</summary>
public enum MadeLevelReturn
{
    /// <summary>The editor the level was played from.</summary>
    Editor,
    /// <summary>The "My levels" page.</summary>
    MyLevels,
    /// <summary>Out of the game: the level was given on the command line (--play).</summary>
    Quit,
}

/// <summary>What <see cref="MadeLevelPlay.Start"/> made of a level's text: the scene it loads, or why it cannot be played.</summary>
public sealed record MadeLevelStart(string? Scene, IReadOnlyList<LevelFileProblem> Problems)
{
    public bool Started => Scene is not null;
}

/// <summary>
/// Plays a level a player made, from its text, in the real level scene: the text is put in place of the level
/// of its number for as long as the play lasts, and the level is chosen the way the level selection chooses
/// one. Nothing of the player's progress changes meanwhile (<see cref="MadeLevelSession"/>), and when the play
/// ends (the end page's back button, or any scene that is not a level's) the game's own levels and the choice
/// that stood before come back. With <c>record</c>, the player's moves of a won try become
/// <see cref="LastRecording"/>: the steps that win the level, for its file's solution.
/// </summary>
public static class MadeLevelPlay
{
    /// <summary>The editor's scene, where <see cref="MadeLevelReturn.Editor"/> leads unless the editor says otherwise.</summary>
    public const string EditorScene = "EditorScene";
    /// <summary>What a record play puts in place of a missing solution, so the strict reader takes the level.</summary>
    internal const float PlaceholderWait = 1f;

    private sealed class Session
    {
        public required MadeLevelMark Mark;
        public required string Json;
        public required LevelFile Level;
        public required MadeLevelReturn Back;
        public required bool Record;
        public required ILevelSource? SourceBefore;
        public required ChoiceBefore Choice;
    }

    /// <summary>The level choice that stood before the play, given back after it.</summary>
    private sealed record ChoiceBefore(int CurrentLevel, bool Selected, bool UnlockedAlready, bool Retry, bool RepeatingAfter50,
        bool Skipped, bool LevelReset, int LevelRetried)
    {
        public static ChoiceBefore Now() => new(GameEnums.currentLevelNumber, LevelChoice.levelSelected, LevelChoice.isLevelUnlockedAlready,
            LevelChoice.isRetryLevel, LevelChoice.isRepeatingLevelAfter50Levels, GameManager.isLvlSkippedInIngame,
            WinRules.isLevelReset, WinRules.LevelRetried);

        public void Restore()
        {
            GameEnums.currentLevelNumber = CurrentLevel;
            LevelChoice.levelSelected = Selected;
            LevelChoice.isLevelUnlockedAlready = UnlockedAlready;
            LevelChoice.isRetryLevel = Retry;
            LevelChoice.isRepeatingLevelAfter50Levels = RepeatingAfter50;
            GameManager.isLvlSkippedInIngame = Skipped;
            WinRules.isLevelReset = LevelReset;
            WinRules.LevelRetried = LevelRetried;
        }
    }

    private static readonly StaticSlot<Session?> SessionSlot = new((Session?)null);
    private static readonly StaticSlot<MadeLevelText?> LastPlayedSlot = new((MadeLevelText?)null);
    private static readonly StaticSlot<List<SolutionStep>?> RecordingSlot = new((List<SolutionStep>?)null);
    private static readonly StaticSlot<Dictionary<MadeLevelReturn, Action>> ReturnsSlot = new(static () => new());
    private static readonly StaticSlot<bool> WatchingScenesSlot = new(false);

    /// <summary>True while a made level is in play (its scene, its retries, its end page).</summary>
    public static bool IsPlaying => SessionSlot.Value is not null;
    /// <summary>The made level in play, or null.</summary>
    public static string? Name => SessionSlot.Value?.Mark.Name;
    /// <summary>The text being played (with a placeholder solution where a record play had none).</summary>
    public static string? Json => SessionSlot.Value?.Json;
    public static LevelFile? Level => SessionSlot.Value?.Level;
    public static MadeLevelReturn? Back => SessionSlot.Value?.Back;
    /// <summary>The name and text (as given) of the last level played, kept after the play ends: the editor reopens it.</summary>
    public static MadeLevelText? LastPlayed => LastPlayedSlot.Value;
    /// <summary>True while a play records the player's moves.</summary>
    public static bool Recording => SessionSlot.Value?.Record == true;

    /// <summary>
    /// The moves of the last won record play, with their waits: they replay to the same win through the game's
    /// own autoplay. Null until a record play is won; a new record play clears it, a lost or abandoned one
    /// leaves none.
    /// </summary>
    public static List<SolutionStep>? LastRecording
    {
        get => RecordingSlot.Value is { } steps ? new List<SolutionStep>(steps) : null;
        internal set => RecordingSlot.Value = value;
    }

    /// <summary>
    /// Says what <see cref="MadeLevelReturn.Editor"/> or <see cref="MadeLevelReturn.MyLevels"/> opens (the editor and the
    /// My levels page tell this when they start a play). Without it the editor's scene opens, or the menu.
    /// </summary>
    public static void SetReturn(MadeLevelReturn back, Action open) => ReturnsSlot.Value[back] = open;

    /// <summary>
    /// Plays <paramref name="json"/>, a level file's text, as the made level <paramref name="name"/>: reads it
    /// strictly (a record play may have no solution yet), and loads its level scene at the end of this frame.
    /// A text that does not read starts nothing and returns its problems with file, field and line.
    /// </summary>
    public static MadeLevelStart Start(string name, string json, MadeLevelReturn back, bool record)
    {
        var start = Prepare(name, json, back, record);
        if (start.Scene is { } scene) SceneManager.LoadScene(scene);
        return start;
    }

    /// <summary>
    /// Everything <see cref="Start"/> does but the scene load: for a game that starts in the level (--play), whose
    /// host loads the returned scene as its first.
    /// </summary>
    public static MadeLevelStart Prepare(string name, string json, MadeLevelReturn back, bool record)
    {
        var (level, played, problems) = Read(name, json, record);
        if (level is null) return new MadeLevelStart(null, problems);
        string? scene = SceneCatalogue.SceneOf(level.Level);
        if (scene is null) return new MadeLevelStart(null, [new LevelFileProblem(FileNameOf(name), "level", "names no level the game has")]);

        var app = App.Current;
        // A play started from inside another (the editor's Play again) takes the place of the first.
        var before = SessionSlot.Value;
        var sourceBefore = before is not null ? before.SourceBefore : app.GetService<ILevelSource>();
        var choice = before is not null ? before.Choice : ChoiceBefore.Now();

        var session = new Session
        {
            Mark = new MadeLevelMark(name, level.Level, HasSolution: ReferenceEquals(played, json)),
            Json = played,
            Level = level,
            Back = back,
            Record = record,
            SourceBefore = sourceBefore,
            Choice = choice,
        };
        SessionSlot.Value = session;
        LastPlayedSlot.Value = new MadeLevelText(name, json);
        MadeLevelSession.Begin(session.Mark);
        app.SetService<ILevelSource>(new MadeLevelSource(sourceBefore ?? EmbeddedLevelSource.Game, level.Level, played));
        if (record)
        {
            RecordingSlot.Value = null;
            MoveRecorder.Install(app);
        }
        WatchScenes(app);

        // Chosen as the level selection chooses: the level scene plays this number, as a fresh try.
        GameEnums.currentLevelNumber = level.Level;
        LevelChoice.levelSelected = true;
        LevelChoice.isLevelUnlockedAlready = true;
        LevelChoice.isRetryLevel = false;
        LevelChoice.isRepeatingLevelAfter50Levels = false;
        GameManager.isLvlSkippedInIngame = false;
        WinRules.isLevelReset = false;
        Log.Info($"made level '{name}': playing under level {level.Level}'s rules{(record ? ", recording the moves" : "")}; progress stays as it is");
        return new MadeLevelStart(scene, []);
    }

    /// <summary>
    /// Reads a made level's text with the game's strict reader. A record play takes a level whose only fault is an
    /// empty solution: its moves are what will make one. Returns the level, the text to play, and the problems.
    /// </summary>
    public static (LevelFile? Level, string Played, IReadOnlyList<LevelFileProblem> Problems) Read(string name, string json, bool record)
    {
        string file = FileNameOf(name);
        if (LevelFileReader.TryParse(file, json, out var level, out var error, numberFromName: false)) return (level, json, []);
        var problems = error!.Problems;
        if (record && problems.All(static p => p.Field == "solution") && WithPlaceholderSolution(json) is { } patched
            && LevelFileReader.TryParse(file, patched, out var unsolved, out _, numberFromName: false))
            return (unsolved, patched, []);
        return (null, json, problems);
    }

    private static string? WithPlaceholderSolution(string json)
    {
        try
        {
            if (JsonNode.Parse(json) is not JsonObject root) return null;
            root["solution"] = new JsonArray(new JsonObject { ["wait"] = PlaceholderWait });
            return root.ToJsonString();
        }
        catch (System.Text.Json.JsonException) { return null; }
    }

    private static string FileNameOf(string name) => name.EndsWith(".json", StringComparison.Ordinal) ? name : name + ".json";

    /// <summary>The end page's back button (and the level's Escape path): ends the play and goes where it was started from.</summary>
    public static void Leave()
    {
        var back = Back;
        End();
        switch (back)
        {
            case null:
                return;
            case MadeLevelReturn.Quit:
                App.Current.Quit();
                return;
            default:
                if (ReturnsSlot.Value.TryGetValue(back.Value, out var open)) { open(); return; }
                string scene = back == MadeLevelReturn.Editor && App.Current.Scenes.Has(EditorScene) ? EditorScene : MenuSceneName;
                SceneManager.LoadScene(scene);
                return;
        }
    }

    /// <summary>The menu's scene name (the shell's menu builder registers it).</summary>
    public const string MenuSceneName = "MenuScene";

    /// <summary>Ends the play: the game's own levels and the level choice that stood before it come back. Safe to call twice.</summary>
    public static void End()
    {
        var session = SessionSlot.Value;
        if (session is null) return;
        SessionSlot.Value = null;
        MadeLevelSession.End();
        var app = App.Current;
        app.SetService<ILevelSource>(session.SourceBefore ?? EmbeddedLevelSource.Game);
        session.Choice.Restore();
        Log.Info($"made level '{session.Mark.Name}': play ended; the game's own levels are back");
    }

    // Leaving the level scenes by any way (the menu through Escape, a scene the editor opens) ends the play.
    private static void WatchScenes(App app)
    {
        if (WatchingScenesSlot.Value) return;
        WatchingScenesSlot.Value = true;
        app.Scenes.SceneLoaded += scene =>
        {
            if (SessionSlot.Value is not null && !SceneCatalogue.LevelSceneNames.Contains(scene)) End();
        };
    }
}

/// <summary>The game's levels with one made level's text in place of the level of its number.</summary>
internal sealed class MadeLevelSource(ILevelSource under, int level, string json) : ILevelSource
{
    private readonly string _fileName = LevelFileReader.FileNameOf(level);

    public string? Read(string fileName) => fileName == _fileName ? json : under.Read(fileName);

    public IEnumerable<string> FileNames => under.FileNames.Append(_fileName).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);
}
