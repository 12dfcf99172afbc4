using System.Numerics;
using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.Time;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Level;

/// <summary>
/// A headless game with a main camera looking at the origin (40 units high), gravity off unless a test wants
/// it, and small builders for the level's moving parts. Time only moves when the test steps it.
/// </summary>
public sealed class LevelWorld : IDisposable
{
    public LevelWorld(bool gravity = false, bool sound = false)
    {
        Host = new HeadlessHost();
        if (sound)
        {
            Audio = AudioOutput.Install(Host.App, new RecordingAudioBackend());
            SoundManagerObject.Build();
        }
        var camObj = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camObj.transform.position = new Vector3(0, 0, -10);
        Camera = camObj.AddComponent<Camera>(c => c.orthographicSize = 20);
        if (!gravity) PhysicsWorld2D.Of(Host.App).gravity = Vector2.Zero;
    }

    public HeadlessHost Host { get; }
    /// <summary>What the sound output was asked to play, when the world has sound.</summary>
    public RecordingAudioBackend? Audio { get; }
    public SoundManager Sound => SoundManager.instance ?? throw new InvalidOperationException("this world has no sound");

    /// <summary>How often a slot's sound has been started.</summary>
    public int Plays(Func<SoundManager, AudioSource?> slot) => Audio!.PlayCount(slot(Sound)!.clip!.name);
    public Camera Camera { get; }
    public App App => Host.App;
    public double Now => Host.Time.Ticks / (double)GameTime.TicksPerSecond;

    public Vector2 Screen(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public Vector2 Screen(float x, float y) => Screen(new Vector3(x, y, 0));

    /// <summary>A press and release on a world point.</summary>
    public void Tap(Vector3 world) => Host.Click(Screen(world));

    /// <summary>A pin: a 3 × 0.5 bar with a round handle at its right end, as the level pins are built.</summary>
    public T Pin<T>(string name, Vector3 at, Action<T> configure) where T : OneAxisPin, new()
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider2D>(b => b.size = new Vector2(3, 0.5f));
        go.AddComponent<CircleCollider2D>(c => { c.radius = 0.6f; c.offset = new Vector2(1.8f, 0); });
        return go.AddComponent(configure);
    }

    /// <summary>
    /// A level controller playing one level: the level object (with its data and a fish spawn point at the
    /// origin), the fish template, the fail page, and "LevelComplete" to go to after a win.
    /// </summary>
    public GameManager Controller(Prefab fish, Action<LevelData>? level = null)
    {
        PlayerPrefs.UseTemporaryStore(App);
        if (!App.Scenes.Has(GameManager.LevelCompleteScene)) App.Scenes.Register(GameManager.LevelCompleteScene, () => { });
        using (App.BeginConstruction())
        {
            var levelObj = new GameObject("Level1");
            levelObj.SetActive(false);
            var spawn = new GameObject("FishSpawnPos", levelObj.transform);
            levelObj.AddComponent<LevelData>(d =>
            {
                d.fishSpawnPos = spawn;
                level?.Invoke(d);
            });
            var fail = new GameObject("LevelFailPanel");
            fail.SetActive(false);
            new GameObject("GameManager").AddComponent<GameManager>(g =>
            {
                g.myLevels.Add(levelObj);
                g.myFishes.Add(fish);
                g.levelfailPanel = fail;
            });
        }
        return GameManager.instance!;
    }

    /// <summary>The fish template the level controller spawns (see <see cref="LevelBits.Fish"/>).</summary>
    public static Prefab FishTemplate(Vector2 triggerSize, int waterLevel = 100, int lavaLevel = 100)
        => new("Fish", () => LevelBits.Fish(Vector3.Zero, triggerSize, waterLevel, lavaLevel).Goal.gameObject);

    /// <summary>Steps frames until game time reaches <paramref name="seconds"/> since the world began.</summary>
    public void RunUntil(double seconds) => Host.Advance(Math.Max(0, seconds - Host.Time.UnscaledTicks / (double)GameTime.TicksPerSecond));

    public void Dispose() => Host.Dispose();
}

/// <summary>Walls, pools and creatures for the level tests.</summary>
internal static class LevelBits
{
    public static GameObject Wall(string name, Vector2 center, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(center, 0);
        go.AddComponent<BoxCollider2D>(b => b.size = size);
        return go;
    }

    /// <summary>A box with inside from (x0, y0) to (x1, y1) and walls one unit thick.</summary>
    public static void Container(float x0, float y0, float x1, float y1, bool closed = false)
    {
        float w = x1 - x0, h = y1 - y0;
        Wall("floor", new Vector2((x0 + x1) / 2, y0 - 0.5f), new Vector2(w + 2, 1));
        Wall("left", new Vector2(x0 - 0.5f, (y0 + y1) / 2), new Vector2(1, h + 2));
        Wall("right", new Vector2(x1 + 0.5f, (y0 + y1) / 2), new Vector2(1, h + 2));
        if (closed) Wall("lid", new Vector2((x0 + x1) / 2, y1 + 0.5f), new Vector2(w + 2, 1));
    }

    /// <summary>An emitter that puts <paramref name="count"/> particles into a box at once.</summary>
    public static Engine.Liquids.LiquidEmitter Pool(string name, Vector2 center, Vector2 size, int count,
        Engine.Liquids.LiquidKind kind = Engine.Liquids.LiquidKind.Water, string tag = LiquidTags.Water)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(center, 0);
        return go.AddComponent<Engine.Liquids.LiquidEmitter>(e =>
        {
            e.shape = Engine.Liquids.EmitterShape.Box;
            e.boxSize = size;
            e.kind = kind;
            e.particleTag = tag;
            e.defaultCount = count;
            e.speed = 0;
        });
    }

    /// <summary>The fish: its goal trigger, its behaviour, a sad and a happy look, a speech bubble and a thank-you bubble.</summary>
    public static (LcTrigger Goal, ChangeAnim Fish) Fish(Vector3 at, Vector2 triggerSize, int waterLevel = 100, int lavaLevel = 100)
    {
        var go = new GameObject("Fish") { tag = LiquidTags.Player };
        go.transform.position = at;
        var sad = new GameObject("sad", go.transform);
        sad.AddComponent<SpriteRenderer>();
        var happy = new GameObject("happy", go.transform);
        happy.AddComponent<SpriteRenderer>();
        happy.SetActive(false);
        var bubble = new GameObject("bubble", go.transform);
        bubble.transform.localScale = new Vector3(0.8f, 0.8f, 1);
        var bubbleRenderer = bubble.AddComponent<SpriteRenderer>();
        bubble.SetActive(false);
        var thanks = new GameObject("thanks", go.transform);
        var thanksRenderer = thanks.AddComponent<SpriteRenderer>();
        thanks.SetActive(false);
        go.AddComponent<BoxCollider2D>(b => { b.size = triggerSize; b.isTrigger = true; });
        var goal = go.AddComponent<LcTrigger>(t => { t.waterLevel = waterLevel; t.lavaLevel = lavaLevel; });
        var fish = go.AddComponent<ChangeAnim>(c =>
        {
            c.sadFish = sad;
            c.happyFish = happy;
            c.fishDialogueBox = bubbleRenderer;
            c.fishThankYouDialogueBox = thanksRenderer;
        });
        return (goal, fish);
    }

    /// <summary>An enemy: a trigger box (or a solid one on a kinematic body), a look, and its two turning markers.</summary>
    public static ChangeAnim Enemy(Vector3 at, Vector2 size, bool solid = false)
    {
        var go = new GameObject("Enemy");
        go.transform.position = at;
        new GameObject("look", go.transform).AddComponent<SpriteRenderer>();
        var left = new GameObject("EnemyLeftTrigger");
        var right = new GameObject("EnemyRightTrigger");
        go.AddComponent<BoxCollider2D>(b => { b.size = size; b.isTrigger = !solid; });
        if (solid) go.AddComponent<Rigidbody2D>(r => r.bodyType = RigidbodyType2D.Kinematic);
        return go.AddComponent<ChangeAnim>(c =>
        {
            c.isEnemy = true;
            c.enemyLeftTrigger = left;
            c.enemyRightTrigger = right;
        });
    }
}
