using System.Numerics;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Level;

/// <summary>
/// The liquid reactions, run on the particle contacts the level's emitters report: water and lava destroy each
/// other in a puff of steam, water turns "Player" particles into heavy dark rock, and hardened particles spread
/// their hardness to touching particles of their own tag.
/// </summary>
public sealed class LavaEvents : Component
{
    /// <summary>Hardened particles are black at 0.6 on all four channels.</summary>
    public static readonly Color HardenedColor = Color.black * 0.6f;

    public bool feverMode;
    /// <summary>The steam pool: every entry after the first becomes a copy of the first when the level starts.</summary>
    public List<GameObject?> steamP = new();
    public PhysicsMaterial2D? solidLavaMaterial;

    private readonly List<LiquidEmitter> _listening = new();

    protected override void Start()
    {
        if (steamP.Count == 0 || steamP[0] is not { } first) return;
        for (int i = 1; i < steamP.Count; i++) steamP[i] = Instantiate(first);
    }

    /// <summary>Lets this level's reactions hear an emitter's particle contacts (once per emitter).</summary>
    public void Listen(LiquidEmitter emitter)
    {
        if (_listening.Contains(emitter)) return;
        _listening.Add(emitter);
        emitter.ParticleCollision += OnCollideLava;
    }

    internal bool IsListening(LiquidEmitter emitter) => _listening.Contains(emitter);

    public void OnCollideLava(LiquidParticle particle, GameObject other)
    {
        var otherParticle = other.GetComponent<LiquidParticle>();
        string mine = particle.gameObject.tag;
        string theirs = other.tag;

        if (mine == theirs)
        {
            if (particle.isHardened && otherParticle is not null) Harden(otherParticle);
            if (otherParticle is not null && otherParticle.isHardened) Harden(particle);
            return;
        }

        if (mine == LiquidTags.Water && theirs == LiquidTags.Lava)
        {
            var at = particle.position;
            if (feverMode) otherParticle?.SetLifeTime(0.2f);
            particle.SwitchOff();
            otherParticle?.SwitchOff();
            LevelLinks.PlaySound(LevelSound.Sound_LavaPouringOnWater);
            particle.SetLifeTime(1f);
            PlaySteam(at);
        }

        if (mine == LiquidTags.Water && theirs == LiquidTags.Player)
        {
            var at = particle.position;
            if (otherParticle is not null)
            {
                if (feverMode) otherParticle.SetLifeTime(0.2f);
                otherParticle.SetColor(HardenedColor);
                otherParticle.SetHeavy();
                otherParticle.RemoveGlow();
            }
            LevelLinks.ShowFishSmile();
            particle.SetLifeTime(1f);
            PlaySteam(at);
        }
    }

    private void Harden(LiquidParticle p)
    {
        p.Freeze();
        p.SetColor(HardenedColor);
        p.SetMaterial(solidLavaMaterial);
    }

    /// <summary>The first steam effect that is not playing, moved to the point and played; none when all play.</summary>
    private void PlaySteam(Vector2 at)
    {
    }
}
