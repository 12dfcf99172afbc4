using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// A level object built from its level file. The scene holds one such object for every level, all hidden;
/// the pieces are built the first time the level controller shows the object, so a scene with fifty levels
/// loads as fast as one with a single level.
/// </summary>
public sealed class LevelFromFile : ShownLevel
{
    public readonly List<GameObject> Enemies = new();
    public GameObject? FishSpawn;
    public bool Built { get; private set; }

    protected override void Awake() => Build();

    /// <summary>Builds the level's pieces under this object (once).</summary>
    public void Build()
    {
        if (Built || Level is null) return;
        Built = true;
        var l = Level;
        var root = transform;
        using var building = App.Current.BeginConstruction();

        // The camera keeps this level's own field in view.
        Camera.main?.GetComponent<CameraScaler>()?.SetField(l.FieldSize);

        var bg = LevelArt.AddSprite(gameObject, "Background", LevelArt.FullScreenSprite(LevelThemes.BackgroundOf(l.Theme)), LevelLayers.Background);
        bg.gameObject.AddComponent<CoverCameraView>();
        bg.staticLayer = true;

        // The level's liquid reactions hear every emitter: those placed here and those the spawner makes.
        var reactions = gameObject.AddComponent<LavaEvents>(r =>
        {
            r.feverMode = l.FeverMode;
            r.solidLavaMaterial = new PhysicsMaterial2D("solid lava", friction: 0.9f, bounciness: 0f);
            r.steamP = LevelEffects.SteamPool(gameObject, 8);
        });
        var spawner = gameObject.AddComponent<SpawnWater>();
        var lava = l.Liquids.Where(q => q.Kind == LiquidKind.Lava).ToList();
        var gas = l.Liquids.Where(q => q.Kind == LiquidKind.Gas).ToList();
        spawner.lavaSpawnerPrefab = SpawnerSequence("LavaSpawner", lava);
        spawner.lavaSpawnPos = lava.Select(SpawnPoint).ToList();
        spawner.lavaDropCount = lava.Select(q => q.Count).ToList();
        spawner.gasSpawnerPrefab = SpawnerSequence("GasSpawner", gas);
        spawner.gasSpawnPos = gas.Select(SpawnPoint).ToList();
        spawner.gasDropCount = gas.Select(q => q.Count).ToList();

        for (int i = 0; i < l.Walls.Count; i++) LevelPieces.Wall(root, l.Walls[i], i);
        foreach (var p in l.Pins) Pins[p.Id] = LevelPieces.Pin(root, p);
        var data = GetComponent<LevelData>() ?? gameObject.AddComponent<LevelData>();
        for (int i = 0; i < l.Liquids.Count; i++)
        {
            var q = l.Liquids[i];
            if (q.Kind is LiquidKind.Lava or LiquidKind.Gas) continue;
            var poured = LevelPieces.Liquid(root, q, i);
            Liquids.Add(poured);
            if (q.Kind == LiquidKind.Water) data.myLevelWaterParticles.Add(poured);
        }

        var wheels = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var w in l.Wheels) wheels[w.Id] = LevelPieces.Wheel(root, w);
        for (int i = 0; i < l.Rocks.Count; i++)
            LevelPieces.Rock(root, l.Rocks[i], i, l.Rocks[i].Wheel is { } id && wheels.TryGetValue(id, out var wheel) ? wheel : null);
        for (int i = 0; i < l.Woodboxes.Count; i++) LevelPieces.WoodBox(root, l.Woodboxes[i], i);
        for (int i = 0; i < l.Bombs.Count; i++) LevelPieces.Bomb(root, l.Bombs[i], i);
        for (int i = 0; i < l.Spikes.Count; i++) LevelPieces.Spikes(root, l.Spikes[i], i);
        for (int i = 0; i < l.Buttons.Count; i++) LevelPieces.Button(root, l.Buttons[i], i, out _);
        for (int i = 0; i < l.Enemies.Count; i++)
        {
            var e = l.Enemies[i];
            var left = e.PatrolLeft is { } pl ? LevelPieces.TurnTrigger(root, "EnemyLeftTrigger", pl, e.Y) : null;
            var right = e.PatrolRight is { } pr ? LevelPieces.TurnTrigger(root, "EnemyRightTrigger", pr, e.Y) : null;
            // An end that rides a pin goes where the pin goes: pulled out of the walk, the enemy walks on.
            RideOn(left, e.PatrolLeftPin);
            RideOn(right, e.PatrolRightPin);
            Enemies.Add(LevelPieces.Enemy(root, e, i, left, right));
        }
        for (int i = 0; i < l.Hoses.Count; i++) Liquids.Add(LevelPieces.Hose(root, l.Hoses[i], i));
        for (int i = 0; i < l.Generators.Count; i++) LevelPieces.Generator(root, l.Generators[i], i);
        for (int i = 0; i < l.Belts.Count; i++) LevelPieces.BeltPlates(root, l.Belts[i], i, out _);
        for (int i = 0; i < l.Sinks.Count; i++) LevelPieces.Sink(root, l.Sinks[i], i);
        foreach (var poured in Liquids)
            foreach (var emitter in poured.GetComponentsInChildren<LiquidEmitter>(includeInactive: true)) reactions.Listen(emitter);

        var fish = l.Fish;
        FishSpawn = new GameObject("FishSpawnPos", root);
        FishSpawn.transform.localPosition = new Vector3(fish.X, fish.Y, 0);
        // A fish that rides a pin takes its turning markers along, so the ride never meets them.
        var ride = fish.RidesPin is { } rideId && Pins.TryGetValue(rideId, out var raft) ? raft.transform : root;
        var leftTurn = LevelPieces.TurnTrigger(root, "LeftTrigger", fish.SwimLeft ?? fish.X - LevelFileDefaults.FishSwimReach, fish.Y).transform;
        leftTurn.SetParent(ride, true);
        var rightTurn = LevelPieces.TurnTrigger(root, "RightTrigger", fish.SwimRight ?? fish.X + LevelFileDefaults.FishSwimReach, fish.Y).transform;
        rightTurn.SetParent(ride, true);
        foreach (var p in l.Pins)
        {
            if (p.Kind != PinKind.Swing) continue;
            Pins[p.Id].AddComponent<SwingStrike>(s =>
            {
                s.length = p.Length;
                s.halfThickness = LevelPieces.PinShaftThickness / 2f;
                s.enemies = Enemies.ToList();
                s.fishLeftTurn = leftTurn;
                s.fishRightTurn = rightTurn;
            });
        }

        data.fishSpawnPos = FishSpawn;
        data.isFishMoveOnLevelComplete = true;
        data.isKillEnemyLevel = l.IsKillEnemyLevel;
        data.levelScore = l.LevelScore;
        data.isDragPinLevel = l.IsDragPinLevel;
        data.dragPinObj = fish.RidesPin is { } ridden && Pins.TryGetValue(ridden, out var pin) ? pin : null;
    }

    private void RideOn(GameObject? trigger, string? pinId)
    {
        if (trigger is not null && pinId is not null && Pins.TryGetValue(pinId, out var pin)) trigger.transform.SetParent(pin.transform, true);
    }

    // A level shown again after another (a retry in the same scene) brings its own field back into view.
    protected override void OnEnable()
    {
        if (Built && Level is not null) Camera.main?.GetComponent<CameraScaler>()?.SetField(Level.FieldSize);
    }

    // Gas is let out when the level object starts, after the lava the spawner pours by itself.
    protected override void Start()
    {
        var spawner = GetComponent<SpawnWater>();
        if (spawner is not null && spawner.gasSpawnPos.Count > 0) spawner.SpawnGasInLevel();
    }

    private static Vector3 SpawnPoint(LiquidSpec q)
        => q.Region is { } r ? new Vector3(r.X, r.Y, 0) : new Vector3(q.Stream!.X, q.Stream.Y, 0);

    /// <summary>
    /// The template the spawner creates at each of its positions, in order: the n-th creation is the n-th
    /// liquid of the list, so every pool keeps its own size and count.
    /// </summary>
    private static Prefab? SpawnerSequence(string name, List<LiquidSpec> liquids)
    {
        if (liquids.Count == 0) return null;
        int next = 0;
        return new Prefab(name, () =>
        {
            var q = liquids[next++ % liquids.Count];
            return LevelPieces.LiquidSpawner(name, q);
        });
    }
}

/// <summary>Scales a full-screen picture so it always covers the main camera's view, whatever the window's shape.</summary>
public sealed class CoverCameraView : Component
{
    protected override void LateUpdate() => Fit();
    protected override void Start() => Fit();

    private void Fit()
    {
        var cam = Camera.main;
        var r = GetComponent<SpriteRenderer>();
        if (cam is null || r?.sprite is null) return;
        var view = cam.ViewRect;
        var size = r.sprite.size;
        float k = MathF.Max(view.width / size.X, view.height / size.Y);
        transform.localScale = new Vector3(k, k, 1);
        var c = cam.transform.position;
        transform.position = new Vector3(c.X, c.Y, 0);
    }
}
