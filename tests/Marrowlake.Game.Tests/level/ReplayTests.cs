using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Level;

/// <summary>
/// A level played again in the same running game plays out exactly as in a fresh one: nothing a level, its
/// ending or another level leaves behind (physics, liquids, pools, static state) may change what happens.
/// </summary>
public sealed class ReplayTests
{
    private const int Level = 28;
    // Fixed steps after the scene loads at which the world is read: the first steps (the liquid's reordering runs
    // every fourth), before the first pin, mid-pour and near the end.
    private static readonly int[] Moments = [1, 4, 30, 150, 240];

    private sealed record Play(string Outcome, IReadOnlyList<string> States);

    private static Play PlayOnce(HeadlessGame game, LevelAutoplay player, int level)
    {
        var scene = LevelLaunch.ChooseLevel(level)!;
        player.Rearm();
        game.LoadScene(scene);
        var states = new List<string>();
        int steps = 0;
        while (player.Outcome is null && steps < 60 * 60)
        {
            game.Host.Step();
            steps++;
            if (Moments.Contains(steps)) states.Add($"step {steps}: {State(game)}");
        }
        // Let the ending play out to the next screen, as a player would see it before playing again.
        game.Host.Advance(4);
        return new Play(player.Outcome ?? "no outcome", states);
    }

    /// <summary>Every liquid particle's position and velocity and every body's pose, to the bit.</summary>
    private static string State(HeadlessGame game)
    {
        var liquids = PhysicsWorld2D.Of(game.App).Liquids;
        var hash = new HashCode();
        for (int i = 0; i < liquids.ParticleCount; i++)
        {
            hash.Add(liquids.GetPosition(i));
            hash.Add(liquids.GetVelocity(i));
        }
        var bodies = EngineObject.FindObjectsOfType<Rigidbody2D>().Select(b => b.transform.position).ToList();
        foreach (var p in bodies) hash.Add(p);
        return $"{liquids.ParticleCount} particles, {bodies.Count} bodies, hash {hash.ToHashCode():X8}";
    }

    private static (HeadlessGame Game, LevelAutoplay Player) Fresh()
    {
        var game = HeadlessGame.Start();
        game.Host.DrawsFrames = false;
        game.App.MakeCurrent();
        GameEnums.LevelsUnlocked = 50;
        return (game, LevelAutoplay.Install(game.App, TextWriter.Null));
    }

    [Fact]
    public void Level_28_played_four_times_in_one_game_plays_as_in_a_fresh_game()
    {
        Play first;
        {
            var (game, player) = Fresh();
            using (game) first = PlayOnce(game, player, Level);
        }
        Assert.StartsWith($"level {Level} won in ", first.Outcome);

        var (same, samePlayer) = Fresh();
        using (same)
        {
            var plays = new List<Play>();
            for (int i = 0; i < 4; i++)
            {
                // Other levels between the plays leave their own leftovers: a liquid-heavy one and a boss.
                if (i == 2) PlayOnce(same, samePlayer, 35);
                if (i == 3) PlayOnce(same, samePlayer, 5);
                plays.Add(PlayOnce(same, samePlayer, Level));
            }
            for (int i = 0; i < plays.Count; i++)
            {
                Assert.Equal(first.Outcome, plays[i].Outcome);
                Assert.Equal(first.States, plays[i].States);
            }
        }
    }
}
