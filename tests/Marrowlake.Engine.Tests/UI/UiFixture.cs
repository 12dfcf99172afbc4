/*
 * Gives UI tests a base class in which each instance owns a headless host and a recording backend.
 * The constructor joins the two before a derived constructor's body runs, and Dispose ends the
 * host. The static helpers build on one another: a button sits on an image's object, an image on a
 * box, and a box under a parent such as the canvas.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;

namespace Marrowlake.Engine.Tests.UI;

/// <summary>A headless app with a recording backend and helpers to build small UIs in reference pixels.</summary>
public class UiFixture : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected readonly RecordingBackend Gfx = new();

    public UiFixture()
    {
        RenderSetup.Install(Host.App, Gfx);
    }

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static GameObject NewCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
        return go;
    }

    /// <summary>
    /// x and y are local to the parent: with no scaling or rotation, a box at x 10 inside one at x
    /// 100 lies at 110.
    /// </summary>
    protected static GameObject Box(string name, GameObject parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent.transform);
        go.AddComponent<RectTransform>(r => r.SetSize(w, h));
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    /// <summary>
    /// A default argument must be a compile-time constant, so null stands for white here.
    /// </summary>
    protected static Image AddImage(GameObject parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var go = Box(name, parent, x, y, w, h);
        return go.AddComponent<Image>(i => i.color = color ?? Color.white);
    }

    protected static Button AddButton(GameObject parent, string name, float x, float y, float w = 300, float h = 120)
    {
        var img = AddImage(parent, name, x, y, w, h);
        return img.gameObject.AddComponent<Button>();
    }

    /// <summary>Window point (origin bottom-left) of a UI world point, by the canvas's own mapping.</summary>
    protected Vector2 ScreenOf(GameObject canvas, float x, float y) => canvas.GetComponent<Canvas>()!.WorldToScreen(new Vector2(x, y));
}
