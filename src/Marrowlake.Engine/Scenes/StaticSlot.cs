using Marrowlake.Engine.Hosting;

namespace Marrowlake.Engine.Scenes;

/// <summary>
/// A class-wide value (an <c>instance</c> slot, a flag that survives scene loads) that belongs to the
/// running app. Every new app starts with the default again, so two tests never see each other's values.
/// </summary>
public sealed class StaticSlot<T>
{
    private readonly Func<T> _initial;

    public StaticSlot(T initial) : this(() => initial) { }
    public StaticSlot(Func<T> initial) => _initial = initial;

    public T Value
    {
        get
        {
            var app = App.Current;
            if (app.Statics.TryGetValue(this, out var v)) return (T)v!;
            var init = _initial();
            app.Statics[this] = init;
            return init;
        }
        set => App.Current.Statics[this] = value;
    }
}
