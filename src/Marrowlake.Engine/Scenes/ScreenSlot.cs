namespace Marrowlake.Engine.Scenes;

/// <summary>
/// The one slot per component class through which other screens reach it: the running app's own value, so a
/// new app (every start, every test) begins with it empty. A class that scene code reaches by a field of its
/// own keeps that field as a one-line alias of this slot.
/// </summary>
public static class ScreenSlot<T> where T : Component
{
    private static readonly StaticSlot<T?> Slot = new((T?)null);

    /// <summary>What was put in the slot last, live or not.</summary>
    public static T? Value { get => Slot.Value; set => Slot.Value = value; }

    /// <summary>The component in the slot while it is live; null when the slot is empty or its object is gone.</summary>
    public static T? Live => Scenes.Live.Is(Slot.Value) ? Slot.Value : null;

    /// <summary>Runs <paramref name="call"/> on the live component; nothing when there is none.</summary>
    public static void IfLive(Action<T> call)
    {
        if (Live is { } screen) call(screen);
    }
}
