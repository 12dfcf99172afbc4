using Marrowlake.Engine.Physics;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Level;

/// <summary>
/// Fifty levels are tuned against the liquid as it moves today. These levels (their files frozen beside this
/// test) are played by their own solutions, and every particle's position and velocity after every step is
/// folded into a hash; the hashes were taken from the single-threaded liquid step before it was made parallel.
/// Any change to the liquid that moves a single bit of a single particle fails here.
/// </summary>
public sealed class LiquidRecordTests
{
    private const int Steps = 300;

    // Level, then the running hash after 60, 150 and 300 steps (or the step the level ended on).
    public static readonly TheoryData<int, string> Recorded = new()
    {
        { 2, "60:240:38E68886DA5E4DB0 150:240:FCDB79F3D7D9D89B 232:240:D98AAEFFC3571359" },
        { 21, "60:290:1D4525BCB06490BA 150:290:8A6D4E2581728C48 300:290:5A15B5F66840EF2D" },
        { 38, "60:207:448148D1519E76A9 150:207:C2C74EB02A3ACD62 300:207:A7DFCCBE9C8AAACE" },
        { 50, "60:255:3BA0D11E85D2E832 150:255:73607E4FB89BB3D1 300:189:E980E6E9FCE0C0EC" },
    };

    [Theory]
    [MemberData(nameof(Recorded))]
    public void Liquid_moves_bit_for_bit_as_recorded(int level, string expected)
    {
        foreach (var threads in new[] { 1, 8 })
            Assert.Equal(expected, Play(level, threads));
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
