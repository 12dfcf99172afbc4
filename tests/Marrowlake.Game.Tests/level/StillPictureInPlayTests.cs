using Marrowlake.Engine.Rendering;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Level;

/// <summary>
/// A level's background and walls are drawn into their kept picture when the level is built and then left
/// alone while its pins, liquids and fish move: if anything in play made the picture stale every frame, it would
/// cost more than drawing the walls straight.
/// </summary>
public sealed class StillPictureInPlayTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(19)]
    [InlineData(38)]
    public void A_level_played_to_its_end_draws_its_background_and_walls_once(int level)
    {
        using var game = HeadlessGame.Start();
        game.App.MakeCurrent();
        GameEnums.LevelsUnlocked = 50;
        var player = LevelAutoplay.Install(game.App, TextWriter.Null);
        game.LoadScene(LevelLaunch.ChooseLevel(level)!);
        game.Host.Step();
        var world = WorldRenderSystem.Of(game.App);
        int atStart = world.StillLayerRedraws;
        Assert.True(atStart >= 1, "the level's background and walls are kept in a picture");
        for (int steps = 0; player.Outcome is null && steps < 60 * 60; steps++) game.Host.Step();

        Assert.StartsWith($"level {level} won in ", player.Outcome);
        Assert.Equal(atStart, world.StillLayerRedraws);
    }
}
