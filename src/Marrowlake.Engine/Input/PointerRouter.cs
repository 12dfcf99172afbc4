using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Input;

/// <summary>Something the pointer can press: a UI element or a world object's collider.</summary>
public interface IPointerTarget
{
    GameObject gameObject { get; }
    void PointerDown(Vector2 screen);
    void PointerDrag(Vector2 screen);
    /// <summary><paramref name="stillOver"/> is true when released over the element the press began on.</summary>
    void PointerUp(Vector2 screen, bool stillOver);
}

/// <summary>Finds what lies under a screen point. UI casters have a higher priority than the world.</summary>
public interface IPointerCaster
{
    int Priority { get; }
    IPointerTarget? Hit(Vector2 screen);
}

/// <summary>
/// Sends the press to the top-most thing under the pointer, follows it while held, and tells it where the
/// press ended. A press belongs to what it began on.
/// </summary>
public sealed class PointerRouter : AppSystem
{
    private readonly App _app;
    private readonly List<IPointerCaster> _casters = new();
    private IPointerTarget? _pressed;

    public PointerRouter(App app) => _app = app;

    public override int Order => -100;
    public IPointerTarget? Pressed => _pressed;

    public void AddCaster(IPointerCaster caster)
    {
        _casters.Add(caster);
        _casters.Sort((a, b) => b.Priority.CompareTo(a.Priority));
    }

    public IPointerTarget? HitTest(Vector2 screen)
    {
        foreach (var c in _casters.ToArray())
        {
            var t = c.Hit(screen);
            if (t is not null) return t;
        }
        return null;
    }

    public override void PreUpdate()
    {
        var input = _app.Input;
        var pos = input.MousePosition;
        if (_pressed is not null && !Live.Is(_pressed.gameObject)) _pressed = null;

        if (input.MouseDown)
        {
            _pressed = HitTest(pos);
            _pressed?.PointerDown(pos);
        }
        else if (input.MouseHeld && _pressed is not null)
        {
            _pressed.PointerDrag(pos);
        }

        if (input.MouseUp && _pressed is not null)
        {
            var target = _pressed;
            _pressed = null;
            target.PointerUp(pos, HitTest(pos) == target);
        }
    }
}
