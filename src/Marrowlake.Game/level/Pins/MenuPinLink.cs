using Marrowlake.Engine.Hosting;

namespace Marrowlake.Game.Level;

/// <summary>
/// What the menu pins need of the main menu controller: whether it is up, and its loading page. The menu
/// plugs itself in here when it wakes; with no menu the pins slide and open nothing.
/// </summary>
public sealed class MenuPinLink
{
    public Func<bool> IsMenuLive { get; set; } = static () => false;
    public Action ShowLoadingPage { get; set; } = static () => { };

    public static MenuPinLink Current
    {
        get
        {
            var app = App.Current;
            var link = app.GetService<MenuPinLink>();
            if (link is null) app.SetService(link = new MenuPinLink());
            return link;
        }
    }
}
