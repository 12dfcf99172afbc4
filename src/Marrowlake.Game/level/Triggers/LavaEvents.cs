using System.Numerics;
using Marrowlake.Engine.Effects;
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
    public List<ParticleEffect?> steamP = new();
    public PhysicsMaterial2D? solidLavaMaterial;

    private readonly List<LiquidEmitter> _listening = new();

    /// <summary>How many steam puffs can show at once when the level names no steam effect of its own.</summary>
    public const int DefaultSteamPool = 5;
    /// <summary>Drawn over the liquids and the pieces, under the speech bubbles.</summary>
    public const int DefaultSteamOrder = 11;

    protected override void Start()
    {
        if (steamP.Count == 0)
        {
            // A level that names no steam effect still steams: a pool of plain steam puffs under the level.
            var puff = new GameObject("Steam", transform).AddComponent<ParticleEffect>(e => { e.kind = EffectKind.Steam; e.sortingOrder = DefaultSteamOrder; });
            steamP.Add(puff);
            for (int i = 1; i < DefaultSteamPool; i++) steamP.Add(null);
        }
        if (steamP[0] is not { } first || !Live.Is(first)) return;
        for (int i = 1; i < steamP.Count; i++)
            steamP[i] = Instantiate(first.gameObject, first.transform.parent).GetComponent<ParticleEffect>();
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
        foreach (var steam in steamP)
        {
            if (steam is null || !Live.Is(steam) || steam.isPlaying) continue;
            var z = steam.transform.position.Z;
            steam.transform.position = new Vector3(at, z);
            steam.Play();
            return;
        }
    }
}
