/*
 * Boots the game with a stub in place of the scene after the splash, then checks the splash's
 * content and the frame on which it hands over.
 */
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Shell;

public sealed class SplashTests
{
    [Fact]
    public void The_splash_shows_logo_and_text_then_asks_for_the_next_scene_after_its_time()
    {
        using var game = HeadlessGame.Start(strict: false);
        string? asked = null;
        game.App.Scenes.Register(SplashScene.NextScene, () => asked = SplashScene.NextScene);
        game.LoadScene(SplashScene.Name);

        Assert.NotNull(GameObject.Find("Logo")?.GetComponent<Image>()?.sprite);
        Assert.Equal("Pull the pins · save the fish", GameObject.Find("Tagline")!.GetComponent<Text>()!.text);

        game.Host.Step(); // the splash starts its clock on its first frame
        // The step above started the clock, so this stops one 60 Hz frame short of Duration and
        // the next step must trigger the change.
        game.Host.Advance(SplashScene.Duration - 1 / 60.0);
        Assert.Null(asked);
        game.Host.Step();
        Assert.Equal(SplashScene.NextScene, asked);
        Assert.Null(GameObject.Find("Logo"));
    }
}
