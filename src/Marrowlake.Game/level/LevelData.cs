using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Level;

/// <summary>
/// Describes one level object to the level controller: where the fish goes, how the level is won, what it is
/// worth. Everything but the enemy flag comes from the level's data.
/// </summary>
public sealed class LevelData : Component
{

    /// <summary>The level data that woke last.</summary>
    public static LevelData? instance { get => ScreenSlot<LevelData>.Value; set => ScreenSlot<LevelData>.Value = value; }

    /// <summary>The fish is created at this object's world position.</summary>
    public GameObject? fishSpawnPos;
    /// <summary>While true the rescued fish swims off; the level controller ends it as it leaves the level.</summary>
    public bool isFishMoveOnLevelComplete = true;
    /// <summary>A level that is won only once its enemy is dead.</summary>
    public bool isKillEnemyLevel;
    /// <summary>Set by the enemy's death.</summary>
    public bool isEnemyKilled;
    /// <summary>The coins this level is worth.</summary>
    public int levelScore;
    /// <summary>The fish rides on <see cref="dragPinObj"/> until the goal trigger lets it go.</summary>
    public bool isDragPinLevel;
    public GameObject? dragPinObj;
    public List<GameObject> myLevelWaterParticles = new();
    public GameObject? waterEffectCamera;
    public GameObject? bgCamera;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Hides the liquid and background cameras (for controls and animation events of the scene).</summary>
    public void DisableWaterEffectCamera()
    {
        if (Live.Is(waterEffectCamera)) waterEffectCamera!.SetActive(false);
        if (Live.Is(bgCamera)) bgCamera!.SetActive(false);
    }
}
