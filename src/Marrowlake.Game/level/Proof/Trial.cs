using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Time;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Results;
using Marrowlake.Game.Scenes;
using GameTimer = Marrowlake.Game.Level.Timer;

namespace Marrowlake.Game.Level.Proof;

/// <summary>How a trial ended.</summary>
public enum TrialEnd
{
    /// <summary>The level controller began its completion routine.</summary>
    Won,
    /// <summary>Lava beyond the level's count reached the fish.</summary>
    LostToLava,
    /// <summary>A creature or a toxic drop touched the fish.</summary>
    LostToTouch,
    /// <summary>The water reached the fish while the level's enemy still lived.</summary>
    LostEnemyAlive,
    /// <summary>Too little water is left anywhere for the fish ever to get its share, and nothing can pour more.</summary>
    LostDrained,
    /// <summary>Neither, when the trial's time ran out.</summary>
    Open,
    /// <summary>The level never started (no scene, no level object).</summary>
    DidNotStart,
}

public static class TrialEnds
{
    public static bool IsLoss(this TrialEnd e) => e is TrialEnd.LostToLava or TrialEnd.LostToTouch or TrialEnd.LostEnemyAlive or TrialEnd.LostDrained;

    public static string Word(this TrialEnd e) => e switch
    {
        TrialEnd.Won => "won",
        TrialEnd.LostToLava => "lava",
        TrialEnd.LostToTouch => "touched",
        TrialEnd.LostEnemyAlive => "enemy alive",
        TrialEnd.LostDrained => "drained",
        TrialEnd.Open => "undecided",
        _ => "did not start",
    };
}

/// <summary>What one play of a level came to.</summary>
public sealed record TrialResult(TrialEnd End, double LevelSeconds, double SimulatedSeconds, IReadOnlyList<string> Errors)
{
    /// <summary>What the fish had received when the trial ended, and the counts its level set.</summary>
    public int Water { get; init; }
    public int Lava { get; init; }
    public int WaterLevel { get; init; }
    public int LavaLevel { get; init; }
    /// <summary>When the player could first act: the fastest liquid (units a second), and whether a stream still poured.</summary>
    public float FastestAtStart { get; init; }
    public bool PouringAtStart { get; init; }
    /// <summary>Liquid was on the move when the player could first act: the level's outcome runs on a clock.</summary>
    public bool FlowsAtStart => PouringAtStart || FastestAtStart > Trial.Watch.StillLiquidSpeed * 5;
    /// <summary>Once-a-second lines of what happened, when a trace was asked for.</summary>
    public IReadOnlyList<string>? Trace { get; init; }
    /// <summary>The pictures taken, when they were asked for.</summary>
    public TrialPictures? Pictures { get; init; }
    /// <summary>An undecided trial that ended early because everything in the level had come to rest.</summary>
    public bool AtRest { get; init; }
    /// <summary>Game seconds from the end of the last step to the end of the trial (0 if the steps had not ended).</summary>
    public double AfterLastStep { get; init; }

    /// <summary>The level's own clock when the trial ended, in game ticks: what the complete screen gives stars for.</summary>
    public long TimerTicks { get; init; }

    /// <summary>The index of the step that was playing when the trial ended: -1 before the first, the number of
    /// steps once all had been played. Says which move a lost or late play had come to.</summary>
    public int StepAtEnd { get; init; } = -1;

    /// <summary>Stars as the complete screen gives them, from the same clock and the game's own rule.</summary>
    public int Stars => End == TrialEnd.Won ? WinRules.StarsFor(TimerTicks) : 0;
}

/// <summary>How long a trial may run.</summary>
public sealed record TrialLimits
{
    /// <summary>Game seconds allowed after the last step before the trial counts as undecided.</summary>
    public double SettleSeconds { get; init; } = ProofOptions.DefaultSettleSeconds;
    /// <summary>Game seconds allowed for the water intro before the level counts as not started.</summary>
    public double IntroSeconds { get; init; } = 6;
    /// <summary>Game seconds a whole trial may take, however long its steps wait.</summary>
    public double MaxSeconds { get; init; } = 180;
}

/// <summary>How a trial's game differs from a player's ordinary start.</summary>
public sealed record TrialVariant
{
    public static readonly TrialVariant Plain = new();

    /// <summary>The fish needs this much more water than its level says (1.2: a fifth more).</summary>
    public double WaterScale { get; init; } = 1;
    /// <summary>Null steps the game one frame at a time; a rate plays it through the window's frame loop on a
    /// clock that ticks that many times a second.</summary>
    public double? FramesPerSecond { get; init; }
}

/// <summary>
/// Plays one list of steps on a fresh start of one level: the whole game booted headless, the level chosen as
/// the level selection chooses it, its scene loaded, and the steps fed as pointer presses through the same
/// input path the mouse takes (the game's own autoplay). Nothing is drawn unless pictures are asked for. One
/// trial owns its game from start to end on the calling thread; trials on other threads run their own games.
/// </summary>
public static class Trial
{
    /// <summary>Called once a game second with the running game, for a trace of what happened.</summary>
    public delegate void Tracer(double seconds);

    public static TrialResult Play(ILevelSource source, int level, IReadOnlyList<SolutionStep>? steps, TrialLimits limits,
        ArtLibrary art, TrialPictures? pictures = null, Tracer? trace = null, int width = LaunchOptions.DefaultWidth, int height = LaunchOptions.DefaultHeight,
        TrialVariant? variant = null, CancellationToken cancel = default)
    {
        var previous = App.CurrentOrNull;
        // Not strict: a callback that throws is logged and reported as the level's failure, and the run goes on.
        var game = HeadlessGame.Start(strict: false, raster: pictures is not null, width: width, height: height);
        try
        {
            return Run(game, source, level, steps, limits, art, pictures, trace, variant ?? TrialVariant.Plain, cancel);
        }
        finally
        {
            // The baked art outlives this game (other trials use it): keep it out of the game's teardown.
            game.App.SetService(new ArtLibrary(new MemoryArtSource()));
            game.Dispose();
            previous?.MakeCurrent();
        }
    }

    private static TrialResult Run(HeadlessGame game, ILevelSource source, int level, IReadOnlyList<SolutionStep>? steps,
        TrialLimits limits, ArtLibrary art, TrialPictures? pictures, Tracer? trace, TrialVariant variant, CancellationToken cancel)
    {
        var app = game.App;
        var host = game.Host;
        app.MakeCurrent();
        app.SetService(art);
        app.SetService(source);
        host.DrawsFrames = false;

        var scene = LevelLaunch.ChooseLevel(level);
        if (scene is null) return new TrialResult(TrialEnd.DidNotStart, 0, 0, Errors(game));
        var player = LevelAutoplay.Install(app, TextWriter.Null, steps);
        game.LoadScene(scene);

        long introLimit = GameTime.ToTicks(limits.IntroSeconds);
        long settleTicks = GameTime.ToTicks(limits.SettleSeconds);
        long maxTicks = GameTime.ToTicks(limits.MaxSeconds);
        long finishedAt = -1;
        var watch = new Watch(source, level);
        var loop = variant.FramesPerSecond is { } fps ? new FrameLoop(app, new SteadyWindow(fps)) : null;
        bool scaled = variant.WaterScale == 1;
        float fastestAtStart = -1;
        bool pouringAtStart = false;

        while (true)
        {
            // Checked every frame: a cancelled check must let go of its cores at once, not when the trial ends.
            cancel.ThrowIfCancellationRequested();
            if (loop is null) host.Step();
            else loop.Simulate();
            if (!scaled && LcTrigger.instance is { } goal && Live.Is(goal))
            {
                // Before any water can have reached the fish: the goal is raised from its first frame.
                goal.waterLevel = (int)Math.Ceiling(goal.waterLevel * variant.WaterScale);
                scaled = true;
            }
            long now = app.Time.UnscaledTicks;
            if (trace is not null && now % GameTime.TicksPerSecond < GameTime.FixedStepTicks) trace(now / (double)GameTime.TicksPerSecond);
            if (!player.Started)
            {
                if (now > introLimit) return Result(game, TrialEnd.DidNotStart);
                continue;
            }
            if (pictures is not null && pictures.AtRest is null) pictures.AtRest = Picture(game, pictures);
            if (fastestAtStart < 0)
            {
                fastestAtStart = Watch.FastestLiquid();
                pouringAtStart = EngineObject.FindObjectsOfType<LiquidEmitter>().Any(e => e.isReleasing);
            }

            if (player.Finished && finishedAt < 0) finishedAt = now;
            var end = watch.Check(player.Finished);
            bool atRest = end is null && player.Finished && watch.Settled;
            if (atRest || (end is null && finishedAt >= 0 && now - finishedAt >= settleTicks) || (end is null && now >= maxTicks)) end = TrialEnd.Open;
            if (end is { } e)
            {
                if (pictures is not null) pictures.AtEnd = Picture(game, pictures);
                return Result(game, e) with
                {
                    StepAtEnd = player.StepIndex,
                    AtRest = atRest, AfterLastStep = finishedAt < 0 ? 0 : (now - finishedAt) / (double)GameTime.TicksPerSecond,
                    FastestAtStart = Math.Max(0, fastestAtStart), PouringAtStart = pouringAtStart,
                };
            }
        }
    }

    private static TrialResult Result(HeadlessGame game, TrialEnd end)
    {
        var goal = LcTrigger.instance;
        bool live = Live.Is(goal);
        return new(end, GameTimer.timer, game.App.Time.UnscaledTicks / (double)GameTime.TicksPerSecond, Errors(game))
        {
            TimerTicks = GameTimer.TimerTicks,
            Water = live ? goal!.waterCount : 0,
            Lava = live ? goal!.lavaCount : 0,
            WaterLevel = live ? goal!.waterLevel : 0,
            LavaLevel = live ? goal!.lavaLevel : 0,
        };
    }

    /// <summary>A window whose frames come exactly so many times a second; nobody touches the mouse.</summary>
    private sealed class SteadyWindow(double fps) : IFrameSource
    {
        private double _due;

        public long ElapsedTicks()
        {
            _due += GameTime.TicksPerSecond / fps;
            long whole = (long)Math.Floor(_due);
            _due -= whole;
            return whole;
        }

        public HandSample Hands() => default;
    }

    private static IReadOnlyList<string> Errors(HeadlessGame game)
        => game.Log.Lines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).Select(l => l["[error] ".Length..].Split('\n')[0]).Distinct().Take(5).ToList();

    private static PixelImage? Picture(HeadlessGame game, TrialPictures pictures)
    {
        if (game.Drawing.Inner is not RasterBackend raster) return null;
        game.App.Render();
        var image = raster.ReadPixels();
        if (pictures.ParticleDots) TrialPictures.MarkParticles(image);
        pictures.Field = TrialPictures.FieldOf(image);
        return image;
    }

    /// <summary>Watches the level for its outcome, frame by frame.</summary>
    internal sealed class Watch(ILevelSource source, int level)
    {
        private readonly LevelFile? _file = LevelLibrary.Get(source, level);
        private int _frame;

        public TrialEnd? Check(bool stepsDone)
        {
            var gm = GameManager.instance;
            if (!Live.Is(gm)) return null;
            if (gm!.LevelWon) return TrialEnd.Won;
            var goal = LcTrigger.instance;
            if (Live.Is(goal) && goal!.IsDying)
                return goal.RanOutOfWater ? TrialEnd.LostDrained : goal.lavaCount > goal.lavaLevel ? TrialEnd.LostToLava : TrialEnd.LostToTouch;
            // The water came while the enemy lived: the controller has the fail page on its way.
            if (gm.IsInvoking(nameof(GameManager.LoadLevelFail)) || gm.LevelLost)
                return gm.myLevelData is { isKillEnemyLevel: true, isEnemyKilled: false } ? TrialEnd.LostEnemyAlive : TrialEnd.LostToTouch;
            // Counting the water is a walk over every particle: twice a second is plenty.
            if (++_frame % 30 != 0 || !Live.Is(goal)) return null;
            if (IsDrained(goal!)) return TrialEnd.LostDrained;
            _stillChecks = stepsDone && IsStill(gm, goal!) ? _stillChecks + 1 : 0;
            return null;
        }

        private int _stillChecks;

        /// <summary>
        /// True once the level has stood still for a while after the last step: no liquid flowing, no body
        /// falling, no pin sliding, nothing that moves by itself. Nothing more can happen, so the trial can end
        /// early as undecided instead of waiting out its time.
        /// </summary>
        public bool Settled => _stillChecks >= StillChecksNeeded;

        /// <summary>Checks in a row (half a second apart) the level must be still for.</summary>
        public const int StillChecksNeeded = 3;
        /// <summary>Liquid slower than this, in units a second, counts as at rest.</summary>
        public const float StillLiquidSpeed = 0.3f;

        private bool IsStill(GameManager gm, LcTrigger goal)
        {
            if (_file is null) return false;
            // Creatures patrol and belts run for ever: such a level never stands still.
            if (_file.Belts.Count > 0) return false;
            var level = gm.myLevelObj?.GetComponent<LevelFromFile>();
            if (level is null || level.Enemies.Any(e => Live.Is(e) && e.activeInHierarchy)) return false;
            var fish = ChangeAnim.instance;
            if (Live.Is(fish) && (fish!.moveLeft || fish.moveRight)) return false;
            foreach (var pin in EngineObject.FindObjectsOfType<DragPin>())
                if (pin.isPinMoveOut || pin.isPinMoveIn) return false;
            foreach (var rock in EngineObject.FindObjectsOfType<Rock>())
                if (rock.rotateNow) return false;
            foreach (var emitter in EngineObject.FindObjectsOfType<LiquidEmitter>())
                if (emitter.isReleasing) return false;
            if (!GeneratorsSpent()) return false;
            foreach (var body in EngineObject.FindObjectsOfType<Rigidbody2D>())
            {
                if (body.bodyType != RigidbodyType2D.Dynamic || !body.IsAwake()) continue;
                if (body.velocity.LengthSquared() > 0.05f * 0.05f || MathF.Abs(body.angularVelocity) > 2f) return false;
            }
            return FastestLiquid() <= StillLiquidSpeed;
        }

        /// <summary>The speed of the fastest liquid particle still in play, in units a second.</summary>
        public static float FastestLiquid()
        {
            var liquids = PhysicsWorld2D.Current.Liquids;
            var field = ShownLevel.FieldInPlay();
            float fastest = 0;
            for (int i = 0; i < liquids.ParticleCount; i++)
            {
                if (liquids.IsHardened(i)) continue;
                var p = liquids.GetPosition(i);
                // Gas above the field has risen away for good, like any liquid fallen out of it.
                if (!InField(p, field) || (p.Y > field.HalfHeight + FieldMargin && liquids.GetKind(i) == LiquidKind.Gas)) continue;
                fastest = MathF.Max(fastest, liquids.GetVelocity(i).LengthSquared());
            }
            return MathF.Sqrt(fastest);
        }

        // Liquid that has left the play field (fallen past its bottom or out at a side) never comes back.
        private static bool InField(System.Numerics.Vector2 p, PlayField field)
            => MathF.Abs(p.X) <= field.HalfWidth + FieldMargin && p.Y >= -field.HalfHeight - FieldMargin;
        private const float FieldMargin = 1f;

        private bool IsDrained(LcTrigger goal)
        {
            if (_file is null) return false;
            // A hose pours again at every press: while there is one, the fish can always still get its water.
            if (_file.Hoses.Any(h => h.Kind == LiquidKind.Water)) return false;
            if (_file.Generators.Any(g => g.State == DynamicParticleState.Water) && !GeneratorsSpent()) return false;
            int needed = goal.waterLevel - goal.waterCount;
            if (needed <= 0) return false;
            var world = PhysicsWorld2D.Current;
            foreach (var emitter in EngineObject.FindObjectsOfType<LiquidEmitter>())
                if (emitter.kind == LiquidKind.Water && emitter.isReleasing) return false;
            var field = PlayField.Of(_file);
            float side = field.HalfWidth + FieldMargin;
            int water = world.Liquids.CountInside(new(-side, -field.HalfHeight - FieldMargin), new(side, 1e6f), LiquidTags.Water);
            return water < needed;
        }

        private static bool GeneratorsSpent()
        {
            foreach (var g in EngineObject.FindObjectsOfType<ParticleGenerator>())
                if (g.count <= g.noOfParticles) return false;
            return true;
        }
    }
}
