using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Time;

namespace Marrowlake.Engine.Services;

/// <summary>
/// A short message drawn over the game for a moment, like a phone's toast. One at a time: a new one
/// replaces the one on screen. It counts down in real time, so it also fades out while the game is paused.
/// </summary>
public sealed class Toasts : AppSystem
{
    /// <summary>How long a short toast stays.</summary>
    public const float ShortSeconds = 2f;

    private readonly App _app;
    private long _untilTicks;

    public Toasts(App app) => _app = app;

    public override int Order => 900;

    /// <summary>The message on screen now, or null.</summary>
    public string? Current { get; private set; }
    /// <summary>Every message shown in this run, oldest first (tests and the log read it).</summary>
    public List<string> History { get; } = new();

    /// <summary>0 to 1: how much of the toast's time is left (the drawing layer fades with it).</summary>
    public float Remaining01 => Current is null ? 0f : Math.Clamp((_untilTicks - _app.Time.UnscaledTicks) / (float)GameTime.ToTicks(ShortSeconds), 0f, 1f);

    public void Show(string text, float seconds = ShortSeconds)
    {
        Current = text ?? "";
        History.Add(Current);
        _untilTicks = _app.Time.UnscaledTicks + GameTime.ToTicks(Math.Max(0.1f, seconds));
        Log.Info("toast: " + Current);
    }

    public override void Update()
    {
        if (Current is not null && _app.Time.UnscaledTicks >= _untilTicks) Current = null;
    }
}
