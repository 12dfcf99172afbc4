/*
 * Plays levels and walks through pages with keys or gamepad buttons only, to prove that no pointer
 * is needed. KeyPlayer turns the steps of a level's stored solution into focus moves, presses and
 * held keys; KeyboardPlayTests launches a level, waits for its timer, lets KeyPlayer run and
 * checks the win. KeyboardPagesTests reaches buttons by name in a FlowWorld. Input takes effect as
 * the host steps, so the helpers first bring the focus to their target, then press or hold, and
 * let frames pass before the next action.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Tests.Level;

namespace Marrowlake.Game.Tests.Core;

/// <summary>
/// Plays a level's stored solution with keys only, as a player without a mouse would: the focus key until the
/// ring stands on the pin, Enter to tap it, an arrow held until a drag pin reaches its place.
/// </summary>
internal sealed class KeyPlayer(HeadlessHost host, KeyFocus focus, bool gamepad)
{
    private Key Next => gamepad ? Key.PadDown : Key.Tab;
    private Key Press => gamepad ? Key.PadA : Key.Enter;

    public void Play(IReadOnlyList<SolutionStep> steps, LevelFromFile level)
    {
        // Steps run in stored order, one action each, tried as wait, tap, drag, then hold; a step
        // with none of them is passed over.
        foreach (var s in steps)
        {
            if (s.Wait is { } wait) host.Advance(wait);
            else if (s.Tap is { } tap)
            {
                FocusOn(level.Pins[tap]);
                host.KeyPress(Press);
                host.Advance(0.1);
            }
            else if (s.Drag is { } drag)
            {
                var pin = level.Pins[drag];
                FocusOn(pin);
                // A single To value means a pin that moves along one axis, and the pin itself says
                // which: 1 for y, 0 for x.
                if (s.To is { } to) SlideTo(pin, pin.GetComponent<OneAxisPin>()!.isYAxis ? 1 : 0, to);
                else
                {
                    // A free pin needs both X and Y. It goes along x first and then y, so its path
                    // has a corner, not a diagonal.
                    SlideTo(pin, 0, s.X!.Value);
                    SlideTo(pin, 1, s.Y!.Value);
                }
            }
            else if (s.Hold is { Length: 2 } at) Pour(level, new Vector2(at[0], at[1]), s.Seconds ?? 0);
        }
    }

    /// <summary>Enter held on the hose, the arrows aiming it at the point, then held there for the seconds.</summary>
    private void Pour(LevelFromFile level, Vector2 target, float seconds)
    {
        // The hose is the first liquid that follows the pointer's direction; First throws if the
        // level has none.
        var hose = level.Liquids.First(l => l.GetComponent<TransformToMouseDirection>() is not null);
        FocusOn(hose);
        host.HoldKey(Press);
        host.Step();
        var cam = Engine.Rendering.Camera.main!;
        // The solution gives a world point but the finger is tracked on screen, so the target is
        // converted before the two are compared.
        var screen = cam.WorldToScreenPoint(new Vector3(target, 0));
        var goal = new Vector2(screen.X, screen.Y);
        // The tolerance is 0.3 world units in pixels: at 100 pixels per unit, 30 pixels.
        float near = 0.3f * cam.PixelsPerUnit;
        double poured = 0;
        // The limit is 600 frames, ten seconds at 1/60 s, so an unreachable point cannot hang the
        // test.
        for (int i = 0; i < 600 && Vector2.Distance(focus.FingerPosition, goal) > near; i++)
        {
            var d = goal - focus.FingerPosition;
            // The four directions are set afresh each frame, so a key is let go once its axis is
            // close enough. With near 30 and d (50, -10), only right is held.
            Hold(gamepad ? Key.PadRightStickRight : Key.Right, d.X > near);
            Hold(gamepad ? Key.PadRightStickLeft : Key.Left, d.X < -near);
            Hold(gamepad ? Key.PadRightStickUp : Key.Up, d.Y > near);
            Hold(gamepad ? Key.PadRightStickDown : Key.Down, d.Y < -near);
            host.Step();
            // The hose key is already down while aiming, so these frames count towards the pouring
            // time.
            poured += 1 / 60.0;
        }
        // The loop can end on its frame limit with a direction still held, so both devices' keys
        // are released.
        foreach (var k in new[] { Key.Left, Key.Right, Key.Up, Key.Down, Key.PadRightStickLeft, Key.PadRightStickRight, Key.PadRightStickUp, Key.PadRightStickDown })
            host.ReleaseKey(k);
        // Only the rest of the time is waited out: a 2 s hold with 0.5 s of aiming leaves 1.5 s.
        // Max covers aiming that took longer than the hold.
        host.Advance(Math.Max(0, seconds - poured));
        host.ReleaseKey(Press);
        host.Step(2);
    }

    private void Hold(Key k, bool on)
    {
        if (on) host.HoldKey(k);
        else host.ReleaseKey(k);
    }

    private void FocusOn(GameObject target)
    {
        // Presses nothing if the target already has the focus. The limit of 40 turns a target the
        // ring cannot reach into a failed assertion instead of an endless loop.
        for (int i = 0; i < 40 && focus.Focused != target; i++) host.KeyPress(Next);
        Assert.Same(target, focus.Focused);
    }

    /// <summary>Holds the arrow towards <paramref name="to"/> until the pin's coordinate on that axis is there.</summary>
    private void SlideTo(GameObject pin, int axis, float to)
    {
        float At() => axis == 0 ? pin.transform.localPosition.X : pin.transform.localPosition.Y;
        float sign = MathF.Sign(to - At());
        // The pin is already in place, so no key is held.
        if (sign == 0) return;
        Key arrow = (axis, sign > 0, gamepad) switch
        {
            (0, true, false) => Key.Right, (0, false, false) => Key.Left, (1, true, false) => Key.Up, (1, false, false) => Key.Down,
            (0, true, true) => Key.PadRightStickRight, (0, false, true) => Key.PadRightStickLeft,
            (1, true, true) => Key.PadRightStickUp, _ => Key.PadRightStickDown,
        };
        host.HoldKey(arrow);
        // Multiplying by the sign makes the distance left positive from either side. Going from 2
        // down to 1, a pin at 1.05 has 0.05 left and stops; one that overshot to 0.8 gives -0.2
        // and stops too.
        host.AdvanceUntil(() => (to - At()) * sign <= 0.1f, 10, $"the pin reaching {to}");
        host.ReleaseKey(arrow);
        host.Step(3);
    }
}

public sealed class KeyboardPlayTests
{
    private static LevelSceneWorld Launch(int level)
    {
        var file = LevelFileReader.FileNameOf(level);
        // The world gets a level source holding just this level, copied from the game's embedded
        // files.
        var world = new LevelSceneWorld(new MemoryLevelSource().Add(file, EmbeddedLevelSource.Game.Read(file)!), strict: false);
        LevelAutoplay.Prepare(world.Game.App, new LaunchOptions { Level = level });
        world.Game.LoadScene(LevelAutoplay.FirstScene(new LaunchOptions { Level = level })!);
        return world;
    }

    private static void PlayByKeys(int level, bool gamepad)
    {
        using var world = Launch(level);
        var host = world.Host;
        // Keys are sent only once the level timer has started, when the intro is over.
        host.AdvanceUntil(() => Marrowlake.Game.Level.Timer.isTimerStart, 10, "the intro's end");
        var gm = GameManager.instance!;
        var levelObj = gm.myLevelObj!.GetComponent<LevelFromFile>()!;
        var focus = KeyFocus.Of(world.Game.App)!;
        new KeyPlayer(host, focus, gamepad).Play(levelObj.Level!.Solution, levelObj);
        // Waiting for a loss as well lets a lost level fail at once with its own message, not
        // after the 30 second limit.
        host.AdvanceUntil(() => gm.LevelWon || gm.LevelLost, 30, $"an outcome for level {level}");
        Assert.True(gm.LevelWon, $"level {level} was lost by keys");
        // A level started with --level reports its outcome whoever plays it.
        host.Step();
        Assert.StartsWith($"level {level} won in ", world.Game.App.GetSystem<LevelAutoplay>()!.Outcome);
        // Guards the point of the test: the last input must not have come from the pointer.
        Assert.NotEqual(InputDevice.Pointer, world.Game.App.Input.LastDevice);
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)] [InlineData(10)]
    public void Each_early_level_is_won_by_the_keyboard_alone(int level) => PlayByKeys(level, gamepad: false);

    [Fact]
    public void A_drag_level_is_won_by_the_gamepad_alone() => PlayByKeys(3, gamepad: true);

    [Fact]
    public void A_hose_level_is_won_by_aiming_with_the_arrows_while_enter_is_held() => PlayByKeys(23, gamepad: false);
}

public sealed class KeyboardPagesTests
{
    private static void PressByKeys(Marrowlake.Game.Tests.EndToEnd.FlowWorld w, string name)
    {
        var focus = KeyFocus.Of(w.Game.App)!;
        // The focus may be empty at first, hence the null check; 40 tabs is the limit before the
        // assertion below fails.
        for (int i = 0; i < 40 && focus.Focused?.name != name; i++) w.Host.KeyPress(Key.Tab);
        Assert.Equal(name, focus.Focused?.name);
        // A player without a mouse must also see where the focus is, so the right target alone is
        // not enough.
        Assert.True(focus.RingShown);
        w.Host.KeyPress(Key.Enter);
        w.Host.Advance(0.1);
    }

    [Fact]
    public void The_menu_and_a_levels_pages_open_and_close_by_keys_alone()
    {
        using var w = new Marrowlake.Game.Tests.EndToEnd.FlowWorld();
        w.StartAtMenu();
        PressByKeys(w, MenuScene.PlayButton);
        w.AwaitLevel(1);
        w.Host.Advance(Marrowlake.Game.Tests.EndToEnd.FlowWorld.Entrance);

        PressByKeys(w, "SettingsBtn");
        var settings = GameObject.Find(LevelScene.SettingsPageName);
        Assert.True(Marrowlake.Game.Tests.EndToEnd.FlowWorld.Shown(settings));
        // The ring passes over what the page covers: the level's pins are out of reach under it.
        var focus = KeyFocus.Of(w.Game.App)!;
        Assert.DoesNotContain(focus.Targets(), t => t.Kind != FocusKind.Button);
        PressByKeys(w, ControlsPage.OpenButtonName);
        Assert.True(Marrowlake.Game.Tests.EndToEnd.FlowWorld.Shown(GameObject.Find(ControlsPage.PageName)));
        PressByKeys(w, ControlsPage.CloseButtonName);
        Assert.Null(GameObject.Find(ControlsPage.PageName));
        Assert.True(Marrowlake.Game.Tests.EndToEnd.FlowWorld.Shown(settings));

        // The back key on the Controls page goes back to the settings; it does not ask to leave the game.
        PressByKeys(w, ControlsPage.OpenButtonName);
        w.Host.KeyPress(Key.Escape);
        w.Host.Advance(0.1);
        Assert.Null(GameObject.Find(ControlsPage.PageName));
        Assert.True(Marrowlake.Game.Tests.EndToEnd.FlowWorld.Shown(settings));
        Assert.False(Marrowlake.Game.Remote.ExitPage._instance!.isInExitPage);
        // With the Controls page gone, the same key now opens the exit page, which the check just
        // above found closed.
        w.Host.KeyPress(Key.Escape);
        w.Host.Advance(0.1);
        Assert.True(Marrowlake.Game.Remote.ExitPage._instance!.isInExitPage);
    }

    [Fact]
    public void The_advert_banner_is_never_a_stop_of_the_focus_ring()
    {
        using var w = new Marrowlake.Game.Tests.EndToEnd.FlowWorld();
        w.StartAtMenu();
        var banner = GameObject.Find("AdBanner");
        Assert.NotNull(banner);
        // Switched on explicitly, so that its absence from the ring cannot be put down to its
        // being hidden.
        banner!.SetActive(true);
        w.Host.Advance(0.1);
        var focus = KeyFocus.Of(w.Game.App)!;
        // An empty list of targets would pass the next check without proving anything.
        Assert.NotEmpty(focus.Targets());
        Assert.DoesNotContain(focus.Targets(), t => t.Object == banner);
    }
}
