using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.UI;

namespace Marrowlake.Game.Remote;

/// <summary>Draws the current toast as a rounded strip near the bottom of the window, fading out at its end.</summary>
public sealed class ToastView : Component
{
    public GameObject? strip;
    public Text? label;
    public Image? background;

    protected override void LateUpdate()
    {
        var toasts = Platform.Toasts;
        var text = toasts.Current;
        if (!Live.Is(strip)) return;
        if (text is null)
        {
            if (strip!.activeSelf) strip.SetActive(false);
            return;
        }
        if (!strip!.activeSelf) strip.SetActive(true);
        float alpha = Math.Min(1f, toasts.Remaining01 * 4f); // full for most of its time, fading over the last quarter
        if (Live.Is(label))
        {
            label!.text = text;
            var c = label.color;
            label.color = new Engine.Rendering.Color(c.r, c.g, c.b, alpha);
        }
        if (Live.Is(background))
        {
            var c = background!.color;
            background.color = new Engine.Rendering.Color(c.r, c.g, c.b, alpha);
        }
    }
}
