using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Tests.Level;

/// <summary>
/// The whole game booted headless with small test levels in place of the game's own, and the scenes that
/// follow a level ("LevelComplete", "ChestBox") recorded instead of built.
/// </summary>
internal sealed class LevelSceneWorld : IDisposable
{
    public static readonly string[] FollowingScenes = ["LevelComplete", "ChestBox", "FishUpgrade"];

    // Every test world draws the same pictures: bake them once for the whole run.
    private static readonly Lazy<ArtLibrary> SharedArt = new(() => ArtLibrary.FromAssembly(typeof(GameArt).Assembly));

    public LevelSceneWorld(MemoryLevelSource? levels = null, bool strict = true)
    {
        Game = HeadlessGame.Start(strict: strict);
        Game.App.ShareService(SharedArt.Value);
        Game.App.SetService<ILevelSource>(levels ?? TestLevels.Plain(1, 2, 3, 4, 5, 6, 7, 9, 10, 50));
        foreach (var name in FollowingScenes) Game.App.Scenes.Register(name, () => Loaded.Add(name));
    }

    public HeadlessGame Game { get; }
    public Engine.Hosting.HeadlessHost Host => Game.Host;
    public List<string> Loaded { get; } = new();

    /// <summary>Loads a level scene and returns its level controller.</summary>
    public GameManager Enter(string scene = "Marrowlake_1")
    {
        Game.LoadScene(scene);
        return GameManager.instance ?? throw new InvalidOperationException("no level controller");
    }

    /// <summary>Enters the scene of <paramref name="level"/> as if its icon had been tapped.</summary>
    public GameManager Choose(int level) => Enter(LevelLaunch.ChooseLevel(level)!);

    public static GameObject Named(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'");

    public void Dispose() => Game.Dispose();
}

/// <summary>Small level files for tests: a fish under a pool held by one pin.</summary>
internal static class TestLevels
{
    public static MemoryLevelSource Plain(params int[] levels)
    {
        var s = new MemoryLevelSource();
        foreach (int n in levels) s.Add(LevelFileReader.FileNameOf(n), Json(n));
        return s;
    }

    public static string Json(int level, string extra = "", int score = 40) => $$"""
        {
          "level": {{level}}, "theme": "reef", "levelScore": {{score}}, "waterLevel": 20{{extra}},
          "fish": { "x": 0, "y": -6 },
          "walls": [ { "points": [[-8, -9], [8, -9], [8, -8], [-8, -8]] } ],
          "pins": [ { "id": "gate", "kind": "tap", "x": 6, "y": 0, "length": 10 } ],
          "liquids": [ { "kind": "water", "count": 44, "region": { "x": 0, "y": 3, "width": 6, "height": 3 } } ],
          "solution": [ { "tap": "gate" }, { "wait": 3 } ]
        }
        """;

    /// <summary>A level won only once its crab is dead.</summary>
    public static string KillEnemy(int level) => Json(level, """
        , "isKillEnemyLevel": true,
          "enemies": [ { "kind": "crab", "x": -4, "y": -7, "patrolLeft": -7, "patrolRight": -1 } ]
        """);

    /// <summary>The fish rides a drag pin.</summary>
    public static string RidesPin(int level) => $$"""
        {
          "level": {{level}}, "theme": "cave", "levelScore": 30, "isDragPinLevel": true,
          "fish": { "x": -6, "y": -3, "ridesPin": "lift" },
          "pins": [ { "id": "lift", "kind": "drag", "x": -3, "y": -4, "length": 8, "axis": "y", "min": -6, "max": 4 } ],
          "solution": [ { "drag": "lift", "to": 2 } ]
        }
        """;
}
