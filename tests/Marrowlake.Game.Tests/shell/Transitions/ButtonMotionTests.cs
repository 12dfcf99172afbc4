/*
 * Tests button motion and entrance sounds on small scenes built by hand in a CoreWorld. Button
 * makes a canvas with one button and lets the caller add the component under test; the daily bonus
 * test uses a PanelFixture instead. The tests then move the host's clock by exact amounts and
 * compare scales or click counts, so the expected values depend on 60 Hz frames.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Tweening;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core.Sounds;
using Marrowlake.Game.Shell;
using Marrowlake.Game.Tests.Core;

namespace Marrowlake.Game.Tests.Shell.Transitions;

public sealed class ButtonMotionTests : IDisposable
{
    private readonly CoreWorld _w = new();
    private HeadlessHost Host => _w.Host;

    public void Dispose() => _w.Dispose();

    private GameObject Button(string name, Action<GameObject>? add = null)
    {
        using var _ = Host.App.BeginConstruction();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject(name, canvas.transform);
        go.AddComponent<RectTransform>(r => r.SetSize(300, 120));
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        add?.Invoke(go);
        return go;
    }

    [Fact]
    public void A_held_button_shrinks_to_0_9_in_real_time_even_while_the_game_is_paused_and_snaps_back_when_let_go()
    {
        var btn = Button("PlayBtn", go => go.AddComponent<ButtonAnimation>(a => a.effectType = EaseType.linear));
        Host.Step();
        var at = Host.ScreenPointOf(btn)!.Value;
        // Stops game time while the host keeps stepping. The unchanged tick count at the end
        // proves that the shrink ran on real time alone.
        Host.Time.timeScale = 0f;
        long gameTicks = Host.Time.Ticks;

        Host.PointerDown(at);
        Host.Advance(0.05);
        // The shrink from 1 to 0.9 takes 0.1 s and the curve is linear, so half the time gives
        // 0.95.
        Assert.Equal(0.95f, btn.transform.localScale.X, 4);
        Host.Advance(0.05);
        Assert.Equal(new Vector3(0.9f, 0.9f, 1f), btn.transform.localScale);
        Host.Advance(0.5);
        Assert.Equal(new Vector3(0.9f, 0.9f, 1f), btn.transform.localScale);
        Host.PointerUp(at);
        // No frame runs between the release and this check, so the snap back has to happen in the
        // release itself.
        Assert.Equal(Vector3.One, btn.transform.localScale);
        Assert.Equal(gameTicks, Host.Time.Ticks);

        // Let go half-way, the snap back replaces the shrink: nothing of it carries on.
        Host.PointerDown(at);
        Host.Advance(0.05);
        Host.PointerUp(at);
        Assert.Equal(Vector3.One, btn.transform.localScale);
        Host.Advance(0.3);
        Assert.Equal(Vector3.One, btn.transform.localScale);
    }

    [Fact]
    public void A_pulsing_button_waits_a_new_random_delay_at_every_showing_then_grows_and_shrinks_until_stopped()
    {
        var btn = Button("LevelIcon");
        // Hidden before the component is added, so that the loop's SetActive(true) is the first
        // showing and draws the first delay.
        btn.SetActive(false);
        var pulse = btn.AddComponent<ButtonAnim>(a => { a.xVal = 1.2f; a.yVal = 1.1f; a.time = 0.4f; });
        var delays = new List<float>();
        for (int showing = 0; showing < 2; showing++)
        {
            // The previous showing was hidden 0.1 s into a shrink, which leaves the scale between
            // the pulse size and 1, so it is reset here.
            btn.transform.localScale = Vector3.One;
            btn.SetActive(true);
            delays.Add(pulse.delay);
            Assert.InRange(pulse.delay, 0f, ButtonAnim.MaxDelay);

            // Waits out its delay at its own size, then grows to the pulse size and back, over and over.
            Host.Advance(pulse.delay);
            Assert.Equal(Vector3.One, btn.transform.localScale);
            Host.Step();
            Assert.NotEqual(Vector3.One, btn.transform.localScale);
            // The step above already used one frame of the 0.4 s growth, so only the rest is
            // advanced to land exactly on the peak.
            Host.Advance(0.4 - 1 / 60.0);
            Assert.Equal(new Vector3(1.2f, 1.1f, 1f), btn.transform.localScale);
            Host.Advance(0.4);
            Assert.Equal(Vector3.One, btn.transform.localScale);
            Host.Advance(0.4);
            Assert.Equal(new Vector3(1.2f, 1.1f, 1f), btn.transform.localScale);
            Host.Advance(0.1);
            btn.SetActive(false);
        }
        Assert.NotEqual(delays[0], delays[1]);

        // Stopping ends every tween there is, the pulse and anything else running, where they stand.
        btn.SetActive(true);
        var other = new GameObject("Other");
        // A tween on an unrelated object, so that the zero count below shows StopTweening reaching
        // beyond its own button.
        Tween.MoveTo(other, new Vector3(100, 0, 0), 1f);
        Host.Advance(0.2);
        var held = btn.transform.localScale;
        pulse.StopTweening();
        Assert.Equal(0, Tween.Count());
        Host.Advance(0.5);
        Assert.Equal(held, btn.transform.localScale);
    }

    [Fact]
    public void The_daily_bonus_page_clicks_seven_times_as_its_tiles_come_in()
    {
        _w.BuildSound();
        var p = new PanelFixture(Host, typeof(ModeSelection_TweenUI), perGroup: 1);
        double opened = _w.Now;
        p.Root.SetActive(true);
        var clicks = new List<double>();
        while (_w.Now - opened < 2)
        {
            int before = _w.Audio.PlayCount(SoundBank.Click);
            Host.Step();
            if (_w.Audio.PlayCount(SoundBank.Click) > before) clicks.Add(Math.Round(_w.Now - opened, 4));
        }
        // The first click comes at 0.1 s and the others 0.15 s apart: 0.1 + 6 × 0.15 = 1.0. There
        // are seven although this fixture has only five parts, so the clicks do not follow the
        // number of parts.
        Assert.Equal(new[] { 0.1, 0.25, 0.4, 0.55, 0.7, 0.85, 1.0 }, clicks);

        // Hidden before the tiles are all in, the page stops clicking.
        p.Root.SetActive(false);
        p.Root.SetActive(true);
        Host.Advance(0.3);
        p.Root.SetActive(false);
        Host.Advance(2);
        // Seven clicks from the full showing plus those at 0.1 s and 0.25 s of the one cut off at
        // 0.3 s make nine.
        Assert.Equal(9, _w.Audio.PlayCount(SoundBank.Click));
    }
}
