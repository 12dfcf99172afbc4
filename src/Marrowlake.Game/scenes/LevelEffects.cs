using Marrowlake.Engine.Effects;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Scenes;

/// <summary>The level's particle effects: bursts made where something happens, and the steam pool of the liquid reactions.</summary>
public static class LevelEffects
{
    /// <summary>A template that plays once where it is created and then removes itself.</summary>
    public static Prefab Burst(EffectKind kind, float scale = 1f) => new(kind + "Effect", () =>
    {
        var go = new GameObject(kind + " effect");
        go.AddComponent<ParticleEffect>(e =>
        {
            e.kind = kind;
            e.scale = scale;
            e.playOnAwake = true;
            e.removeWhenFinished = true;
            e.sortingOrder = LevelLayers.Effects;
        });
        return go;
    });

    /// <summary>
    /// Steam puffs for the reactions: the first is a puff kept under the level, the rest of the list is left
    /// for the reactions to fill with copies of it when the level starts.
    /// </summary>
    public static List<ParticleEffect?> SteamPool(GameObject level, int size)
    {
        var puff = new GameObject("SteamPuff", level.transform).AddComponent<ParticleEffect>(e =>
        {
            e.kind = EffectKind.Steam;
            e.scale = 1.1f;
            e.sortingOrder = LevelLayers.Effects;
        });
        var pool = new List<ParticleEffect?> { puff };
        for (int i = 1; i < size; i++) pool.Add(null);
        return pool;
    }
}
