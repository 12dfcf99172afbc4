using Marrowlake.Engine.Hosting;

namespace Marrowlake.Game.Collection;

/// <summary>
/// What the fish page's Back asks of the level complete screen, which lives in another subsystem: whether
/// it is live, and bringing it back (its pictures, its confetti and its buttons' reveal). The level complete
/// scene plugs these in when it builds the page; with nothing plugged the complete screen counts as absent.
/// </summary>
public sealed class CollectionHooks
{
    public Func<bool> IsLevelCompleteLive { get; set; } = static () => false;
    public Action ReturnToLevelComplete { get; set; } = static () => { };

    public static CollectionHooks Current
    {
        get
        {
            var app = App.Current;
            var h = app.GetService<CollectionHooks>();
            if (h is null) app.SetService(h = new CollectionHooks());
            return h;
        }
    }
}
