/*
 * Checks when two kinds of coin animation launch, fly and hide their coins, timed on the game's
 * own clock. The first test wins a level through CompleteWorld and follows the coins the complete
 * screen brings in; the second builds a canvas, a destination and twenty coins by hand inside a
 * CoreWorld. Both read a start tick, wait for the last coin, run to one frame before the expected
 * hiding time and take a single step across it. That pins the hiding to one frame while showing
 * that the last coin has not reached its destination.
 */
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Time;
using Marrowlake.Game.Core.Sounds;
using Marrowlake.Game.Results;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Tests.Core;

namespace Marrowlake.Game.Tests.Results;

public sealed class CoinFlightTests
{
    /// <summary>
    /// The cast keeps the fraction: with whole-number division, a reading below one second would
    /// come out as 0.
    /// </summary>
    private static double Seconds(long ticks) => ticks / (double)GameTime.TicksPerSecond;

    [Fact]
    public void The_complete_screens_coins_join_the_panel_pop_in_and_are_hidden_at_2_s_with_the_last_one_still_flying()
    {
        using var w = new CompleteWorld();
        w.Progress(levels: 3);
        var lc = w.Win(3, 9);
        w.When(() => Live.Is(lc.coins));
        var flight = lc.coins!.GetComponent<CoinsMove>()!;
        // Read in the same frame in which the wait above saw the coins live, so the times below
        // count from their appearance.
        long start = w.Host.Time.Ticks;
        var destination = GameObject.Find(CoinsMove.DestinationName)!.transform.position;
        var spawn = GameObject.Find(CoinsMove.SpawnName)!.transform.position;

        Assert.Same(lc.levelCompleteUI, flight.levelCompletePage);
        Assert.Same(lc.levelCompleteUI!.transform, flight.transform.parent);
        Assert.Equal(spawn, flight.transform.position);
        Assert.Equal(10, flight.coinsList.Count);

        var last = flight.coinsList[9]!;
        w.Host.AdvanceUntil(() => last.activeSelf, 1, "the last coin");
        Assert.InRange(Seconds(w.Host.Time.Ticks - start), 0.17, 0.22);
        var from = last.transform.position;

        // Stops one 60th of a second short of 2 s. If the last coin showed at 0.2 s, this advances
        // about 1.783 s, and the single step below crosses the mark.
        w.Host.Advance(2 - Seconds(w.Host.Time.Ticks - start) - 1 / 60.0);
        Assert.True(flight.coinsList.All(c => c!.activeSelf));
        Assert.NotEqual(from, last.transform.position);                         // under way ...
        Assert.NotEqual(destination.X, last.transform.position.X);             // ... not arrived
        w.Host.Step();
        Assert.True(flight.coinsList.All(c => !c!.activeSelf));
        // Looks the destination up again, so the first coin is compared with where it stands now
        // and not with the position read at the start.
        Assert.Equal(GameObject.Find(CoinsMove.DestinationName)!.transform.position.X, flight.coinsList[0]!.transform.position.X, 1);
    }

    [Fact]
    public void The_slow_burst_sends_its_twentieth_coin_at_4_05_s_with_the_coin_sound_and_hides_it_at_4_5_s_mid_flight()
    {
        using var w = new CoreWorld();
        w.BuildSound();
        CoinsParticleAnim burst;
        GameObject destination;
        using (w.Host.App.BeginConstruction())
        {
            var canvas = SceneUi.Canvas("Canvas", 0);
            destination = SceneUi.Box("Counter", canvas, 400, 800, 10, 10);
            var root = SceneUi.Box("Burst", canvas, 0, 0, 10, 10);
            var coins = new List<GameObject?>();
            // The coins start inactive, 5 units apart, so the first one becoming active marks the
            // start of the burst.
            for (int i = 0; i < 20; i++) coins.Add(SceneUi.Box("Coin" + i, root, i * 5, 0, 40, 40, active: false));
            burst = root.AddComponent<CoinsParticleAnim>(b =>
            {
                b.coinsList = coins;
                b.coinsDestinationPos = destination;
            });
        }
        w.Host.Step();                                  // its first frame: it starts
        long start = w.Host.Time.Ticks;
        double Now() => Seconds(w.Host.Time.Ticks - start);
        var last = burst.coinsList[19]!;
        // Must be read before the coin leaves, because the wait below recognises the launch by any
        // change from this position.
        var home = last.transform.position;

        w.Host.AdvanceUntil(() => burst.coinsList[0]!.activeSelf, 2, "the first coin");
        Assert.Equal(1.0, Now(), 3);
        w.Host.AdvanceUntil(() => last.transform.position != home, 5, "the last coin leaving");
        Assert.InRange(Now(), 4.05, 4.09);   // 1.2 s + 19 × 0.15 s, give or take the frames of a wait
        Assert.Equal(1, w.Audio.PlayCount(SoundBank.CoinSplash));   // asked for once per coin, started once

        // With the launch seen at 4.05 s this advances about 0.433 s, to one frame before 4.5 s.
        w.Host.Advance(4.5 - Now() - 1 / 60.0);
        Assert.True(last.activeSelf);
        w.Host.Step();
        Assert.False(last.activeSelf);
        Assert.NotEqual(destination.transform.position.Y, last.transform.position.Y);   // hidden 0.45 s into its 1 s flight
        Assert.Same(burst, CoinsParticleAnim.instance);
    }
}
