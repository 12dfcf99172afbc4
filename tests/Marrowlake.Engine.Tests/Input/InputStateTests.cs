/*
 * Feeds InputState one hand-made frame after another and checks what it derives from them: the
 * device last used, and the down, held and up states of a key. Each Feed is one frame compared
 * with those before it, so the order of the calls is part of each test.
 */
using System.Numerics;
using Marrowlake.Engine.Input;

namespace Marrowlake.Engine.Tests.Input;

public sealed class InputStateTests
{
    private static readonly Key[] None = [];

    [Fact]
    public void The_last_device_follows_what_the_player_touched_and_a_scripted_finger_is_no_mouse()
    {
        var s = new InputState();
        var at = new Vector2(100, 100);
        s.Feed(at, false, None);
        Assert.Equal(InputDevice.Pointer, s.LastDevice);

        s.Feed(at, false, [Key.Tab]);
        Assert.Equal(InputDevice.Keyboard, s.LastDevice);
        // The keyboard's finger presses elsewhere: still the keyboard.
        s.Feed(new Vector2(400, 300), true, None, scripted: true);
        s.Feed(new Vector2(400, 300), false, None, scripted: true);
        // The real pointer is still where it was before the scripted press. Were the scripted
        // (400, 300) remembered as the mouse's place, this frame would look like a mouse move and
        // switch the device to Pointer.
        s.Feed(at, false, None);
        Assert.Equal(InputDevice.Keyboard, s.LastDevice);

        s.Feed(at, false, [Key.PadA]);
        Assert.Equal(InputDevice.Gamepad, s.LastDevice);
        s.Feed(at, false, [Key.F11]);   // full screen is not a choice of device
        Assert.Equal(InputDevice.Gamepad, s.LastDevice);

        s.Feed(at + new Vector2(30, 0), false, None);
        Assert.Equal(InputDevice.Pointer, s.LastDevice);
    }

    [Fact]
    public void The_gamepads_B_is_the_back_key()
    {
        var s = new InputState();
        s.Feed(default, false, [Key.PadB]);
        Assert.True(s.GetKeyDown(Key.Escape) && s.GetKeyDown(Key.PadB));
        // Feeding the same key again makes it held, no longer newly down; leaving it out of the
        // next frame is what releases it.
        s.Feed(default, false, [Key.PadB]);
        Assert.True(s.GetKey(Key.Escape) && !s.GetKeyDown(Key.Escape));
        s.Feed(default, false, None);
        Assert.True(s.GetKeyUp(Key.Escape));
    }
}
