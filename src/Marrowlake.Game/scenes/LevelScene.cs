using System.Numerics;
using Marrowlake.Engine.Effects;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// Every level scene: the ten scenes of the level table, the four further ones of the chest box's table and
/// the scene the menu pins open. Each holds all fifty levels (any scene can be entered with any level
/// number), the level controller, the timer, the help hands, the water wave and the play controls; the
/// level controller shows the one level it picks.
/// </summary>
public static partial class LevelScene
{
    [GameScene("Marrowlake_1"), GameScene("Marrowlake_1_2"), GameScene("Marrowlake_1_3"), GameScene("Marrowlake_1_4"),
     GameScene("Marrowlake_1_5"), GameScene("Marrowlake_2"), GameScene("Marrowlake_3"), GameScene("Marrowlake_4"),
     GameScene("Marrowlake_5"), GameScene("Marrowlake_6"), GameScene("Marrowlake_7"), GameScene("Marrowlake_8"),
     GameScene("Marrowlake_9"), GameScene("Marrowlake_10"), GameScene("Marrowlake_2_2"), GameScene("Marrowlake_3_2"),
     GameScene("Marrowlake_4_2"), GameScene("Marrowlake_5_2"), GameScene(SceneCatalogue.OriginalScene)]
    public static void Build(string sceneName)
    {
        // The sound manager and the advert service live across scenes; the first scene of a run makes them.
        SoundManagerObject.Build();
        AdServiceObject.Build();

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => c.backgroundColor = Color.Hex("#0B3D5C"));
        cam.AddComponent<CameraScaler>(f =>
        {
            f.topInset = TopBand;
            f.bottomInset = BottomBand;
        });

        new GameObject("Liquids").AddComponent<LiquidRenderer>(r =>
        {
            r.sortingOrder = LevelLayers.Liquids;
            // Gas breathes its colour in and out; at the bottom of a breath it must still show in its tank.
            r.Style(LiquidLook.Gas).alphaFloor = GasAlphaFloor;
        });
        var levels = BuildLevels();
        new GameObject("Timer").AddComponent<Level.Timer>();
        BuildHelp();
        BuildWave();
        var boss = BuildBossFigures();

        var gmObject = new GameObject("GameManager");
        var gm = gmObject.AddComponent<GameManager>(g =>
        {
            g.myFishes = FishTemplates.All();
            g.myLevels = levels;
            g.smokeParticles = LevelEffects.Burst(EffectKind.Smoke);
            g.bombExplodeParticles = LevelEffects.Burst(EffectKind.Explosion, 1.3f);
        });
        var ui = BuildPlayArea(gm);
        LevelHintObjects.Build(gm);
        BuildPages(gm, ui, boss);
        gm.levelCompleteAfter50LevelsObj = LateCompletePanel.Build();
        gm.fishUpgradeObj = FishUpgradePage.Build(FishPageOrder, shown: false).PageObject;
    }

    /// <summary>The thinnest a gas cloud gets as its colour breathes out.</summary>
    public const float GasAlphaFloor = 0.6f;

    /// <summary>One hidden level object per level file, under "AllLevels"; null where a level has no (readable) file.</summary>
    private static List<GameObject?> BuildLevels()
    {
        var all = new GameObject(GameManager.AllLevelsName);
        var list = new List<GameObject?>();
        var source = LevelLibrary.Source;
        for (int n = SceneCatalogue.FirstLevel; n <= SceneCatalogue.LastLevel; n++)
        {
            var file = LevelLibrary.Get(source, n);
            if (file is null) { list.Add(null); continue; }
            var level = new GameObject("Level_" + n, all.transform);
            level.SetActive(false);
            level.AddComponent<LevelFromFile>(l => l.Level = file);
            level.AddComponent<LevelData>();
            list.Add(level);
        }
        return list;
    }

    /// <summary>
    /// The hands over the first pin of each teaching level, and the dim laid over the field while one shows.
    /// The hand makes the gesture the pin needs: a tap on a pin that slides or swings, a press and a pull
    /// along the track (or across the frame) on a pin that is dragged.
    /// </summary>
    private static void BuildHelp()
    {
        var help = new GameObject("LevelHelp");
        var tint = new GameObject("HelpTint", help.transform);
        var shade = tint.AddComponent<RoundedRectRenderer>();
        shade.size = new Vector2(200, 200);
        shade.cornerRadius = 0;
        shade.fillColor = HelpSpotlight.DimColor;
        shade.sortingOrder = LevelLayers.Tint;
        tint.AddComponent<HelpSpotlight>();
        tint.SetActive(false);

        var hands = new List<GameObject?>();
        var source = LevelLibrary.Source;
        foreach (int level in PrefKeys.HelpLevels)
        {
            var hand = new GameObject("HelpHand_" + level, help.transform);
            var gesture = LevelLibrary.Get(source, level) is { } file ? HelpGesture.Of(file) : default;
            hand.transform.localPosition = new Vector3(gesture.From.X, gesture.From.Y, 0);
            var finger = LevelArt.AddSprite(hand, "Hand", "help_hand", LevelLayers.HelpHand, new Vector2(0.375f, 0.94f));
            var move = finger.gameObject.AddComponent<Animator>();
            if (gesture.To is { } to)
            {
                var along = to - gesture.From;
                DragPath(hand, along);
                move.AddState("drag", HelpGesture.DragClip(new Vector3(along.X, along.Y, 0)));
                move.defaultState = "drag";
            }
            else
            {
                move.AddState("tap", HelpGesture.TapClip());
                move.defaultState = "tap";
            }
            hand.SetActive(false);
            hands.Add(hand);
        }
        help.AddComponent<LevelHelp>(h =>
        {
            h.helpObjects = hands;
            h.tintImgObj = tint;
        });
    }

    /// <summary>The way the hand pulls, drawn above the dim: a dashed line from the grip to where it goes, with an arrowhead.</summary>
    private static void DragPath(GameObject hand, Vector2 along)
    {
        float length = along.Length();
        if (length < 0.5f) return;
        var dir = along / length;
        var side = new Vector2(-dir.Y, dir.X);
        var line = new GameObject("DragPath", hand.transform).AddComponent<DashedLineRenderer>();
        line.points = [dir * 1.2f, along];
        line.dash = 0.5f;
        line.gap = 0.35f;
        line.width = 0.22f;
        line.color = HelpGesture.PathColor;
        line.sortingOrder = LevelLayers.HelpHand - 1;
        var head = new GameObject("Arrow", hand.transform).AddComponent<LineRenderer>();
        head.points = [along - dir * 0.8f + side * 0.6f, along, along - dir * 0.8f - side * 0.6f];
        head.width = 0.22f;
        head.color = HelpGesture.PathColor;
        head.sortingOrder = LevelLayers.HelpHand - 1;
    }

    /// <summary>
    /// The wave that sinks away to uncover the level at the start and rises to cover it at the end. Each
    /// half has an animator that the wave component switches on when its moment comes.
    /// </summary>
    private static void BuildWave()
    {
        var wave = new GameObject("WaterWave");
        wave.SetActive(false);
        var down = new GameObject("WaterWaveGoingDown", wave.transform);
        LevelArt.AddSprite(down, "Water", LevelArt.FullScreenSprite("water_wave", new Vector2(0.5f, 1f)), LevelLayers.Wave);
        down.AddComponent<WaveOverView>(w => w.startsCovering = true);
        var sink = down.AddComponent<Animator>();
        sink.AddState("down", new AnimationClip("down", WaveOverView.DownSeconds, loop: false)
            .Procedural("", static (go, t) => WaveOverView.Place(go, 1f - t / WaveOverView.DownSeconds)));
        sink.defaultState = "down";
        sink.enabled = false;

        var up = new GameObject("WaveComingUp", wave.transform);
        LevelArt.AddSprite(up, "Water", LevelArt.FullScreenSprite("water_wave", new Vector2(0.5f, 1f)), LevelLayers.Wave);
        up.AddComponent<WaveOverView>(w => w.startsCovering = false);
        var rise = up.AddComponent<Animator>();
        rise.AddState("up", new AnimationClip("up", WaveOverView.UpSeconds, loop: false)
            .Procedural("", static (go, t) => WaveOverView.Place(go, t / WaveOverView.UpSeconds)));
        rise.defaultState = "up";
        rise.enabled = false;
        up.SetActive(false);
        wave.AddComponent<WaterWave>(w =>
        {
            w.waveObjComingUp = up;
            w.waterWaveGoingDown = down;
        });
        wave.SetActive(true);
    }

    /// <summary>The boss page's figures in the world: ten bosses, each a figure that blinks now and then.</summary>
    private static GameObject BuildBossFigures()
    {
        var root = new GameObject("BossFightSprite");
        root.transform.position = new Vector3(0, 2, 0);
        var bosses = new List<GameObject?>();
        for (int i = 1; i <= 10; i++)
        {
            var entry = new GameObject("Boss" + i, root.transform);
            var figure = new GameObject("Figure", entry.transform);
            figure.AddComponent<SpriteFigure>();
            figure.AddComponent<BossFigureArt>(a => a.boss = i);
            entry.SetActive(false);
            bosses.Add(entry);
        }
        root.AddComponent<BossPage>(b => b.bossesObj = bosses);
        root.SetActive(false);
        return root;
    }
}
