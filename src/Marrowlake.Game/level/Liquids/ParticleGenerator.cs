using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Level;

/// <summary>
/// Emits single dynamic particles, one per <see cref="SPAWN_INTERVAL"/> at most and <see cref="noOfParticles"/>
/// in all, each pushed by <see cref="particleForce"/>, living <see cref="PARTICLE_LIFETIME"/> seconds in the
/// state <see cref="particlesState"/>.
/// </summary>
public sealed class ParticleGenerator : Component
{
    public float SPAWN_INTERVAL = 0.025f;
    /// <summary>The lowest value there is, so the first particle comes in the first frame.</summary>
    public float lastSpawnTime = float.MinValue;
    public int PARTICLE_LIFETIME = 3;
    public Vector3 particleForce;
    public DynamicParticleState particlesState = DynamicParticleState.Water;
    public GameObject? particlesParent;
    public int noOfParticles;
    public int count;
    /// <summary>The dynamic particle template; a plain particle when the level names none.</summary>
    public Prefab? particleTemplate;

    private static readonly Prefab PlainParticle = new("DynamicParticle", static () =>
    {
        var go = new GameObject("DynamicParticle");
        go.AddComponent<DynamicParticle>();
        return go;
    });

    private static string TagOf(DynamicParticleState state) => state switch
    {
        DynamicParticleState.Water => LiquidTags.Water,
        DynamicParticleState.Lava => LiquidTags.Lava,
        _ => "Untagged",
    };

    protected override void Update()
    {
        float now = App.Current.Time.time;
        if (!(now > lastSpawnTime + SPAWN_INTERVAL)) return;
        count++;
        if (count > noOfParticles) return;

        var parent = Live.Is(particlesParent) ? particlesParent!.transform : null;
        var obj = Instantiate(particleTemplate ?? PlainParticle, transform.position, 0f, parent);
        var particle = obj.GetComponent<DynamicParticle>();
        // A plain particle counts as the liquid of its state: water reaches the fish, lava burns it.
        if (particleTemplate is null) obj.tag = TagOf(particlesState);
        if (particle is not null)
        {
            particle.AddForce(new Vector2(particleForce.X, particleForce.Y));
            particle.SetLifeTime(PARTICLE_LIFETIME);
            particle.SetState(particlesState);
        }
        lastSpawnTime = now;
    }
}
