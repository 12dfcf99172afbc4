using System.Numerics;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Level;

/// <summary>
/// Places a level's lava emitters when the level starts (and its gas emitters when a scene event asks). Every
/// emitter it creates reports its particle contacts to the level's liquid reactions, like the emitters the
/// level file places itself.
/// </summary>
public sealed class SpawnWater : Component
{
    public Prefab? waterSpawnerPrefab;
    public Prefab? lavaSpawnerPrefab;
    public Prefab? gasSpawnerPrefab;
    public List<Vector3> waterSpawnPos = new();
    public List<Vector3> lavaSpawnPos = new();
    public List<Vector3> gasSpawnPos = new();
    public List<int> waterDropCount = new();
    public List<int> lavaDropCount = new();
    public List<int> gasDropCount = new();
    public GameObject? waterObjInstance;
    public GameObject? lavaObjInstance;
    public GameObject? gasObjInstance;

    protected override void Start() => SpawnLavaInLevel();

    public void SpawnLavaInLevel()
    {
        if (lavaSpawnerPrefab is null) return;
        foreach (var at in lavaSpawnPos) lavaObjInstance = Spawn(lavaSpawnerPrefab, at);
    }

    public void SpawnGasInLevel()
    {
        if (gasSpawnerPrefab is null) return;
        foreach (var at in gasSpawnPos) gasObjInstance = Spawn(gasSpawnerPrefab, at);
    }

    /// <summary>Water comes from the emitters the level places itself; this creates nothing.</summary>
    public void SpawnWaterInLevel() { }

    private GameObject Spawn(Prefab template, Vector3 at)
    {
        var obj = Instantiate(template, at, 0f);
        var reactions = GetComponentInParent<LavaEvents>();
        if (reactions is not null)
            foreach (var emitter in obj.GetComponentsInChildren<LiquidEmitter>(includeInactive: true)) reactions.Listen(emitter);
        return obj;
    }
}
