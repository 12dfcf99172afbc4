/*
 * Runs particle effects in a headless host and checks their two ways of living. Spawn makes a
 * burst that starts by itself and destroys its object when finished, while an effect added as a
 * component waits for Play and stays alive to be played again.
 */
using System.Numerics;
using Marrowlake.Engine.Effects;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Tests.Effects;

public sealed class ParticleEffectTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(EffectKind.Smoke)]
    [InlineData(EffectKind.Explosion)]
    [InlineData(EffectKind.Steam)]
    [InlineData(EffectKind.Confetti)]
    public void A_spawned_burst_plays_at_its_point_and_removes_itself_when_done(EffectKind kind)
    {
        var fx = ParticleEffect.Spawn(kind, new Vector3(2, 3, 0));
        Assert.True(fx.isPlaying);
        // Particles exist straight after Spawn, before the host has stepped.
        Assert.True(fx.LiveParticles > 5);
        Assert.Equal(new Vector3(2, 3, 0), fx.transform.position);
        _host.Advance(4);
        Assert.False(Live.Is(fx.gameObject));
    }

    [Fact]
    public void A_pooled_effect_plays_again_where_it_is_moved_and_stops_on_request()
    {
        var steam = new GameObject("steam").AddComponent<ParticleEffect>(e => e.kind = EffectKind.Steam);
        // Adding the component does not start it; Play must be called.
        Assert.False(steam.isPlaying);
        steam.Play();
        _host.Advance(2);
        Assert.False(steam.isPlaying);
        Assert.True(Live.Is(steam));   // kept for the next puff

        steam.transform.position = new Vector3(-4, 1, 0);
        steam.Play();
        Assert.True(steam.isPlaying);
        // One step runs before Stop, so the effect is halted while under way, not before it began.
        _host.Step();
        steam.Stop();
        Assert.False(steam.isPlaying);

        // Bubbles are emitted over the whole second of duration, so they are sampled at 0.9 s. By
        // 3.9 s emission has ended and the effect must report itself finished.
        var bubbles = new GameObject("bubbles").AddComponent<ParticleEffect>(e => { e.kind = EffectKind.Bubbles; e.duration = 1; });
        bubbles.Play();
        _host.Advance(0.9);
        Assert.True(bubbles.LiveParticles > 5, "bubbles keep coming while it plays");
        _host.Advance(3);
        Assert.False(bubbles.isPlaying);
    }
}
