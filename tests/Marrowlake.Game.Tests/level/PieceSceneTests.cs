using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Level;

/// <summary>The pieces in a real level scene: the spotlight, a swing against creatures, the bubble off a hazard.</summary>
public sealed class PieceSceneTests
{
    // A swing pin at the origin whose shaft (8 long, lying to the left) turns a quarter down through the
    // lower left: a crab patrols inside its reach, another far outside it; the fish waits below the pivot.
    private const string SwingLevel = """
        {
          "level": 7, "theme": "reef", "levelScore": 40, "waterLevel": 20, "isKillEnemyLevel": true,
          "fish": { "x": 0, "y": -6.5 },
          "walls": [ { "points": [[-15, -9], [15, -9], [15, -8], [-15, -8]] } ],
          "pins": [ { "id": "arm", "kind": "swing", "x": 0, "y": 0, "length": 8, "speed": 200, "stopTime": 0.45 } ],
          "liquids": [ { "kind": "water", "count": 20, "region": { "x": 10, "y": 3, "width": 3, "height": 2 } } ],
          "enemies": [
            { "kind": "crab", "x": -4, "y": -4.5, "speed": 0, "patrolLeft": -7, "patrolRight": -1 },
            { "kind": "crab", "x": -13, "y": -7, "speed": 0, "patrolLeft": -14.5, "patrolRight": -11 }
          ],
          "solution": [ { "tap": "arm" }, { "wait": 3 } ]
        }
        """;

    // A crab walks the floor between a fixed end on the left and an end on the right that rides the gate, a tap
    // pin standing across its walk that slides up out of it; spikes lie beyond the gate, the fish far past them.
    private const string GateLevel = """
        {
          "level": 7, "theme": "cave", "levelScore": 40, "waterLevel": 20,
          "fish": { "x": 13, "y": -6.5 },
          "walls": [
            { "points": [[-15, -9], [15, -9], [15, -8], [-15, -8]] },
            { "material": "glass", "points": [[-14, 4], [-8, 4], [-8, 8], [-14, 8], [-14, 7.5], [-8.5, 7.5], [-8.5, 4.5], [-13.5, 4.5], [-13.5, 7.5], [-14, 7.5]] }
          ],
          "pins": [ { "id": "gate", "kind": "tap", "x": 2, "y": -1, "angle": 90, "length": 6 } ],
          "liquids": [ { "kind": "water", "count": 20, "region": { "x": -11, "y": 6, "width": 4, "height": 2.5 } } ],
          "enemies": [ { "kind": "crab", "x": -2, "y": -7, "patrolLeft": -6, "patrolRight": 2, "patrolRightPin": "gate" } ],
          "spikes": [ { "x": 7, "y": -8, "width": 3 } ],
          "solution": [ { "tap": "gate" }, { "wait": 6 } ]
        }
        """;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_crab_whose_patrol_end_rides_a_pin_walks_on_to_the_spikes_once_the_pin_is_pulled(bool pull)
    {
        using var w = new LevelSceneWorld(new MemoryLevelSource().Add(LevelFileReader.FileNameOf(7), GateLevel));
        w.Choose(7);
        w.Host.Advance(2.5);
        var crab = Level.Enemies[0];
        if (pull) TapWorld(w, new Vector3(2, -1, 0));

        float furthest = float.MinValue;
        for (int i = 0; i < 40 && Live.Is(crab); i++)
        {
            furthest = MathF.Max(furthest, crab.transform.position.X);
            w.Host.Advance(0.25);
        }
        var data = GameManager.instance!.myLevelObj!.GetComponent<LevelData>()!;
        if (pull)
        {
            Assert.False(Live.Is(crab));
            Assert.True(data.isEnemyKilled);
            // It died on the spikes, short of the fish.
            Assert.InRange(furthest, 5, 9.5f);
        }
        else
        {
            Assert.True(Live.Is(crab));
            Assert.False(data.isEnemyKilled);
            Assert.InRange(furthest, 0, 2);
        }
    }

    private static LevelFromFile Level => GameManager.instance!.myLevelObj!.GetComponent<LevelFromFile>()!;

    private static void TapWorld(LevelSceneWorld w, Vector3 at)
    {
        var s = Camera.main!.WorldToScreenPoint(at);
        w.Host.Click(new Vector2(s.X, s.Y));
    }

    [Fact]
    public void The_teaching_dim_is_a_spotlight_on_the_pin_to_pull_until_it_is_tapped()
    {
        using var w = new LevelSceneWorld();
        GameEnums.LevelsUnlocked = 1;
        w.Choose(1);
        w.Host.Advance(1.1);
        var help = LevelHelp.instance!;
        Assert.True(help.tintImgObj!.activeSelf);
        var pin = Level.Pins["gate"];
        var wall = Level.transform.Find("Wall0")!.gameObject.GetComponent<Renderer>()!;
        Assert.All(pin.GetComponentsInChildren<Renderer>(), r => Assert.True(r.sortingOrder > LevelLayers.Tint, r.gameObject.name));
        Assert.True(wall.sortingOrder < LevelLayers.Tint);

        help.HelpOnPinClick();
        Assert.All(pin.GetComponentsInChildren<Renderer>(), r => Assert.InRange(r.sortingOrder, LevelLayers.Pins, LevelLayers.Pins + 1));
    }

    [Fact]
    public void A_swinging_pin_knocks_out_the_enemy_it_strikes_and_nudges_the_fish_aside()
    {
        using var w = new LevelSceneWorld(new MemoryLevelSource().Add(LevelFileReader.FileNameOf(7), SwingLevel));
        w.Choose(7);
        w.Host.Advance(2.5);
        var near = Level.Enemies[0];
        var far = Level.Enemies[1];
        var fish = ChangeAnim.instance!;
        float fishX = fish.transform.position.X;

        TapWorld(w, Vector3.Zero);
        w.Host.Advance(0.6);
        Assert.True(near.GetComponent<ChangeAnim>()!.IsDown);
        Assert.False(far.GetComponent<ChangeAnim>()!.IsDown);
        // Pushed the way the shaft sweeps (to the right below the pivot), no further than its turning marker.
        Assert.InRange(fish.transform.position.X, fishX + 0.3f, fishX + LevelFileDefaults.FishSwimReach);
        Assert.True(Live.Is(fish));

        w.Host.Advance(2.5);
        Assert.False(Live.Is(near));
        Assert.True(Live.Is(far));
        Assert.True(GameManager.instance!.myLevelObj!.GetComponent<LevelData>()!.isEnemyKilled);
    }

    [Fact]
    public void The_bubble_moves_off_an_enemy_standing_where_it_would_show()
    {
        // The crab stands up and to the left of the fish, just where the bubble first shows.
        var level = TestLevels.Json(7, """
            , "enemies": [ { "kind": "crab", "x": -3, "y": -2.5, "speed": 0, "patrolLeft": -5, "patrolRight": -1 } ]
            """);
        using var w = new LevelSceneWorld(new MemoryLevelSource().Add(LevelFileReader.FileNameOf(7), level));
        w.Choose(7);
        w.Host.Advance(2.2);
        var fish = ChangeAnim.instance!;
        var bubble = fish.fishDialogueBox!;
        Assert.True(bubble.gameObject.activeSelf);
        var place = fish.GetComponent<BubblePlacement>()!;
        var at = bubble.transform.localPosition;
        Assert.Equal(0, place.HazardsUnder(place.WorldRect(new Vector2(at.X, at.Y), bubble.flipX)));
        Assert.NotEqual(BubblePlacement.Places[0].At, new Vector2(at.X, at.Y));
    }
}
