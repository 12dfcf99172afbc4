/*
 * Builds a single text line by reading the running game's shared state: the manager and goal
 * instances, the current physics world and the current app. The game to be described must
 * therefore be the current one when Describe is called. Parts are appended in a fixed order, and a
 * part whose object is gone or absent is left out or replaced by a short word.
 */
using System.Globalization;
using System.Text;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Level;
using Marrowlake.Game.Scenes;
using GameTimer = Marrowlake.Game.Level.Timer;

namespace Marrowlake.Game.Level.Proof;

/// <summary>
/// One line of what the running level looks like: where the fish and the pins are, how much water and lava
/// the fish has had, how much liquid is left, which creatures still live. Printed once a second with --trace,
/// so a solution that does not win shows what went wrong.
/// </summary>
internal static class TraceLine
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Describe(double seconds)
    {
        var b = new StringBuilder();
        b.Append(Inv, $"  t {seconds,5:0.0} s  timer {GameTimer.timer,5:0.0}");
        var gm = GameManager.instance;
        var goal = LcTrigger.instance;
        if (Live.Is(gm) && Live.Is(gm!.myfish))
        {
            var p = gm.myfish!.transform.position;
            b.Append(Inv, $"  fish ({p.X:0.0}, {p.Y:0.0})");
        }
        else b.Append("  fish gone");
        if (Live.Is(goal)) b.Append(Inv, $"  water {goal!.waterCount}/{goal.waterLevel}  lava {goal.lavaCount}/{goal.lavaLevel}{(goal.IsDying ? " dying" : "")}");

        var liquids = PhysicsWorld2D.Current.Liquids;
        // A box a million units each way also counts liquid that has left the play field.
        // Trial.Watch.IsDrained counts only near the field, so a trial can end as drained while
        // this line still shows water left.
        var all = (new System.Numerics.Vector2(-1e6f, -1e6f), new System.Numerics.Vector2(1e6f, 1e6f));
        b.Append(Inv, $"  left: water {liquids.CountInside(all.Item1, all.Item2, LiquidTags.Water)} lava {liquids.CountInside(all.Item1, all.Item2, LiquidTags.Lava)} toxic {liquids.CountInside(all.Item1, all.Item2, LiquidTags.Player)}");

        // The same measure Trial.Watch.IsStill uses: at or below 0.3 the liquid counts as at rest.
        b.Append(Inv, $"  fastest {Trial.Watch.FastestLiquid():0.00}");
        var level = Live.Is(gm) ? gm!.myLevelObj?.GetComponent<LevelFromFile>() : null;
        if (level is not null)
        {
            foreach (var (id, pin) in level.Pins)
            {
                if (!Live.Is(pin)) continue;
                var p = pin.transform.position;
                b.Append(Inv, $"  {id} ({p.X:0.0}, {p.Y:0.0}) {pin.transform.rotationZ:0}°");
            }
            foreach (var rock in EngineObject.FindObjectsOfType<Rock>())
            {
                var p = rock.transform.position;
                b.Append(Inv, $"  {rock.gameObject.name} ({p.X:0.0}, {p.Y:0.0})");
            }
            int boxes = level.Level?.Woodboxes.Count ?? 0;
            // Destroyed or inactive boxes drop out of the first number: three in the file with one
            // destroyed gives "boxes 2/3".
            if (boxes > 0) b.Append(Inv, $"  boxes {App.Current.AllObjects.Count(g => !g.IsDestroyed && g.name == Rock.WoodBoxName && g.activeInHierarchy)}/{boxes}");
            int alive = level.Enemies.Count(e => Live.Is(e));
            if (level.Enemies.Count > 0) b.Append(Inv, $"  enemies {alive}/{level.Enemies.Count}");
        }
        // Watch.Check reads this same flag to tell LostEnemyAlive from LostToTouch.
        if (Live.Is(gm) && gm!.myLevelData is { isKillEnemyLevel: true } d) b.Append(d.isEnemyKilled ? "  enemy killed" : "  enemy alive");
        return b.ToString();
    }
}
