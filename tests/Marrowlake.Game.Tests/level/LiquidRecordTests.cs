using Marrowlake.Engine.Physics;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Level;

/// <summary>
/// Fifty levels are tuned against the liquid as it moves today. These levels (their files frozen beside this
/// test) are played by their own solutions, and every particle's position and velocity after every step is
/// folded into a hash, on one core and spread over two, eight and all the machine's cores (made to join in
/// however small the liquid). Any change to the liquid that moves a single bit of a single particle fails here,
/// and so does any difference the number of cores makes.
/// </summary>
public sealed class LiquidRecordTests
{
    private const int Steps = 300;

    // Level, then the running hash after 60, 150 and 300 steps (or the step the level ended on).
    public static readonly TheoryData<int, string> Recorded = new()
    {
        { 2, "60:240:FD3A29F9D4176A08 150:240:0F26146888ECE6BC 226:240:3F68F2D0D0627B50" },
        { 21, "60:290:307DF5F982F4C9D1 150:290:68C56B484541B5BB 300:290:E3D29C629D980884" },
        { 38, "60:207:4A39D2AFD03E4748 150:207:BB5AFC02D4F1ADF2 300:207:5D6DFB66415B59ED" },
        { 50, "60:255:8164738C40BC75C2 150:255:48DF2570694FCEB3 300:189:F397774E2A1A91B6" },
    };

    [Theory]
    [MemberData(nameof(Recorded))]
    public void Liquid_moves_bit_for_bit_as_recorded(int level, string expected)
    {
        var one = Play(level, 1);
        foreach (var threads in new[] { 2, 8, Environment.ProcessorCount })
            Assert.Equal(one, Play(level, threads));
        Assert.Equal(expected, one);
    }

    internal static string Play(int level, int threads)
    {
        var source = new MemoryLevelSource();
        var name = LevelFileReader.FileNameOf(level);
        using (var stream = typeof(LiquidRecordTests).Assembly.GetManifestResourceStream("liquid-record/" + name)!)
        using (var reader = new StreamReader(stream))
            source.Add(name, reader.ReadToEnd());
        using var game = HeadlessGame.Start();
        game.Host.DrawsFrames = false;
        game.App.MakeCurrent();
        game.App.SetService<ILevelSource>(source);
        GameEnums.LevelsUnlocked = 50;
        var player = LevelAutoplay.Install(game.App, TextWriter.Null);
        game.LoadScene(LevelLaunch.ChooseLevel(level)!);
        var liquids = PhysicsWorld2D.Of(game.App).Liquids;
        liquids.Threads = threads;
        liquids.ThreadedFrom = 0;
        ulong hash = 14695981039346656037UL;
        var marks = new List<string>();
        for (int step = 1; step <= Steps; step++)
        {
            game.Host.Step();
            for (int i = 0; i < liquids.ParticleCount; i++)
            {
                var p = liquids.GetPosition(i);
                var v = liquids.GetVelocity(i);
                hash = Mix(Mix(Mix(Mix(hash, p.X), p.Y), v.X), v.Y);
            }
            bool last = player.Outcome is not null || step == Steps;
            if (step == 60 || step == 150 || last) marks.Add($"{step}:{liquids.ParticleCount}:{hash:X16}");
            if (last) break;
        }
        return string.Join(" ", marks);
    }

    private static ulong Mix(ulong hash, float value) => (hash ^ BitConverter.SingleToUInt32Bits(value)) * 1099511628211UL;
}
