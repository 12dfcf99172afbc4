using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Scenes;
using LevelTimer = Marrowlake.Game.Level.Timer;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Tests.Level;

/// <summary>Levels that can no longer be won end, and levels that come to rest undecided offer a retry.</summary>
public sealed class DeadEndTests
{
    // A tank of water held by the gate above a cup on the left; the fish waits on the right, out of reach.
    // Pulling the gate drops the water into the cup, where it stays unless the cup's floor is a sink.
    private static string Tank(bool sink = false, bool hose = false, bool enemy = false) => $$"""
        {
          "level": 1, "theme": "reef", "levelScore": 40, "waterLevel": 20,
          "fish": { "x": 10, "y": -6.5 },
          "walls": [
            { "points": [[-15, -9], [15, -9], [15, -8], [-15, -8]] },
            { "points": [[-8.6, -8], [-8, -8], [-8, -4], [-8.6, -4]] },
            { "points": [[-2, -8], [-1.4, -8], [-1.4, -4], [-2, -4]] },
            { "points": [[-8.6, 0.6], [-8, 0.6], [-8, 6], [-8.6, 6]] },
            { "points": [[-2, 1], [-1.4, 1], [-1.4, 6], [-2, 6]] }
          ],
          "pins": [ { "id": "gate", "kind": "tap", "x": 0, "y": 0.6, "length": 9 } ],
          "liquids": [ { "kind": "water", "count": 40, "region": { "x": -5, "y": 2.6, "width": 5, "height": 3 } } ]
          {{(sink ? """, "sinks": [ { "x": -5, "y": -7.6, "width": 5.8, "height": 0.6 } ]""" : "")}}
          {{(hose ? """, "hoses": [ { "x": 12, "y": 6, "count": 60 } ]""" : "")}}
          {{(enemy ? """, "isKillEnemyLevel": true, "enemies": [ { "kind": "crab", "x": 4, "y": -7.4, "direction": "none" } ]""" : "")}},
          "solution": [ { "tap": "gate" }, { "wait": 4 } ]
        }
        """;

    private static MemoryLevelSource One(string json) => new MemoryLevelSource().Add("level_01.json", json);

    /// <summary>Enters level 1 and runs the intro until the level's clock starts.</summary>
    private static GameManager Start(LevelSceneWorld world)
    {
        var gm = world.Choose(1);
        world.Host.AdvanceUntil(() => LevelTimer.isTimerStart, 5, "the end of the intro");
        return gm;
    }

    private static void TapPin(LevelSceneWorld world, string pin)
    {
        var handle = GameManager.instance!.myLevelObj!.GetComponent<LevelFromFile>()!.HandleOf(pin)!.Value;
        var screen = Camera.main!.WorldToScreenPoint(new Vector3(handle, 0));
        world.Host.Click(new Vector2(screen.X, screen.Y));
    }

    private static GameObject Badge(GameManager gm) => gm.levelfailPanel!.transform.Find("PreFailPanel")!.Find(LevelFailPage.ReasonBadgeName)!.gameObject;

    public static TheoryData<string, bool, bool, bool, bool, bool> TankCases() => new()
    {
        // why, pull the gate, the cup drains, a hose stands by, an enemy to kill first → the level is lost
        { "the water drains away into the sink", true, true, false, false, true },
        { "water held in its tank is still in play", false, true, false, false, false },
        { "water resting in the cup is still in play", true, false, false, false, false },
        { "a hose can always pour more", true, true, true, false, false },
        { "with the enemy alive the water still runs out", true, true, false, true, true },
    };

    [Theory]
    [MemberData(nameof(TankCases))]
    public void A_level_is_lost_once_too_little_water_is_left_and_only_then(string why, bool pull, bool sink, bool hose, bool enemy, bool lost)
    {
        using var world = new LevelSceneWorld(One(Tank(sink, hose, enemy)));
        var gm = Start(world);
        if (pull) TapPin(world, "gate");
        world.Host.Advance(12);
        Assert.True(lost == gm.LevelLost, why);
        Assert.Equal(lost, gm.levelfailPanel!.activeSelf);
        Assert.Equal(lost ? WordIDs.NotEnoughWaterID : null, gm.failReason);
        Assert.False(gm.oopsMissedBossObj!.activeSelf);
    }

    [Theory]
    [InlineData("all the water in play has been counted once: it can count no more", 0, true)]
    [InlineData("a few drops held in a closed box elsewhere may still come", 5, false)]
    public void Water_the_fish_has_counted_is_not_counted_again(string why, int heldElsewhere, bool lost)
    {
        using var w = new LevelWorld(gravity: true);
        // The fish's trigger covers the whole closed box: its 29 drops come in once and stay, one short of 30.
        LevelBits.Container(-2, -2, 2, 2, closed: true);
        LevelBits.Container(6, -2, 9, 2, closed: true);
        var gm = w.Controller(LevelWorld.FishTemplate(new Vector2(8, 8), waterLevel: 30));
        var goal = gm.myfish!.GetComponent<LcTrigger>()!;
        LevelBits.Pool("water", Vector2.Zero, new Vector2(3.5f, 3.5f), 29);
        if (heldElsewhere > 0) LevelBits.Pool("elsewhere", new Vector2(7.5f, 0), new Vector2(2.5f, 3f), heldElsewhere);
        w.Host.Advance(1);   // the level's clock has not started: nothing is judged yet
        Assert.Equal(29, goal.waterCount);
        Assert.Equal(heldElsewhere, WaterLeft.InPlay(goal));
        Assert.False(goal.IsDying);

        LevelTimer.isTimerStart = true;
        w.Host.Advance(2);
        Assert.True(lost == goal.RanOutOfWater, why);
    }

    [Fact]
    public void Level_3_left_to_drain_into_its_sink_loses_the_fish_and_the_fail_page_says_why()
    {
        // The stored solution with its one move taken out: the raft never goes under the stream.
        var json = EmbeddedLevelSource.Game.Read("level_03.json")!.Replace("{ \"drag\": \"raft\", \"to\": 12 },", "");
        using var world = new LevelSceneWorld(new MemoryLevelSource().Add("level_03.json", json));
        var gm = world.Choose(3);
        var stream = gm.myLevelObj!.GetComponentsInChildren<LiquidEmitter>().Single();

        world.Host.AdvanceUntil(() => LcTrigger.instance is { IsDying: true }, 30, "the fish giving up");
        var goal = LcTrigger.instance!;
        Assert.True(goal.RanOutOfWater);
        Assert.False(stream.isReleasing, "a stream still pouring keeps the level open");
        Assert.True(WaterLeft.InPlay(goal) < goal.waterLevel - goal.waterCount);
        Assert.True(ChangeAnim.instance!.fishDialogueBox!.gameObject.activeSelf);   // oh no

        // The loss runs as lava's does: 1 s, about 2 s of flicker, then the page 2 s later.
        double ranOut = world.Host.Time.timeAsDouble;
        world.Host.AdvanceUntil(() => gm.LevelLost, 6, "the fail page");
        Assert.InRange(world.Host.Time.timeAsDouble - ranOut, 4.9, 5.1);
        Assert.True(gm.levelfailPanel!.activeSelf);
        Assert.False(gm.myLevelObj.activeSelf);

        world.Host.Advance(1);   // the ribbon, the fish and the badge come in half a second after the page
        var badge = Badge(gm);
        Assert.True(badge.activeInHierarchy);
        Assert.Equal("Not enough water left", badge.GetComponentsInChildren<UIText>().Single(t => t.gameObject.name == "ReasonText").text);
    }

    [Fact]
    public void A_look_at_the_level_allocates_nothing_once_it_has_seen_the_pieces()
    {
        // The retry button looks four times a second, all level long: a look that allocated would feed the
        // collector in the middle of play.
        using var world = new LevelSceneWorld(One(Tank(hose: true, enemy: true)));
        Start(world);
        TapPin(world, "gate");
        world.Host.Advance(1);
        var stillness = new LevelStillness();
        stillness.Look();
        stillness.Look();

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool still = stillness.Look();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(still);   // the water is still falling
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_level_at_rest_undecided_makes_the_retry_button_pulse_until_something_moves()
    {
        using var world = new LevelSceneWorld(One(Tank()));
        var gm = Start(world);
        var retry = LevelSceneWorld.Named("ResetBtn");
        var nudge = retry.GetComponent<RetryNudge>()!;
        var hint = retry.transform.Find(LevelScene.RetryHintName)!.gameObject;

        // Before the first move the level rests too, but a retry would only give the same start again.
        world.Host.Advance(5);
        Assert.False(nudge.IsPulsing);

        TapPin(world, "gate");
        world.Host.AdvanceUntil(() => nudge.IsPulsing, 15, "the retry offered");
        Assert.False(gm.LevelLost);
        Assert.True(hint.activeInHierarchy);
        Assert.Equal(Localizer.Current.GetText(WordIDs.StuckTryAgainID), hint.GetComponent<UIText>()!.text);
        var sizes = new List<float>();
        for (int i = 0; i < 60; i++) { world.Host.Step(); sizes.Add(retry.transform.localScale.X); }
        Assert.True(sizes.Max() > 1.1f && sizes.Min() < 1.02f, "the button grows and shrinks");

        // Nothing is forced: the level plays on, and the pin sliding back stops the pulse.
        TapPin(world, "gate");
        world.Host.AdvanceUntil(() => !nudge.IsPulsing, 1, "the pulse stopping");
        Assert.False(hint.activeSelf);
        Assert.Equal(1f, retry.transform.localScale.X);
        Assert.True(gm.IsUndecided);
    }
}
