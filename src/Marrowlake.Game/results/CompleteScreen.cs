using System.Reflection;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Tweening;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Results;

/// <summary>
/// What the chest box does to the level complete page it was opened from. The complete screen is reached by
/// its class name and its <c>instance</c> slot, like every screen the rewards talk to, and its parts by the
/// names its scene data gives them; with no live complete screen nothing happens.
/// </summary>
internal static class CompleteScreen
{
    public const string ClassName = "LevelComplete";
    /// <summary>The results buttons come up one after another, this far apart.</summary>
    public static readonly float[] RevealDelays = [0f, 0.3f, 0.5f];
    public const float RevealSeconds = 0.3f;

    /// <summary>Shows the complete page again without its chest button and brings up Next, Retry and Share.</summary>
    public static void ReturnFromChestBox()
    {
        var screen = LiveScreens.Instance(ClassName);
        if (screen is null) return;
        SetShown(Part(screen, "levelcompleteSpriteObj"), true);
        SetShown(Part(screen, "levelCompleteUI"), true);
        SetShown(Part(screen, "openChestBtn"), false);
        string[] buttons = ["nextBtn", "retryBtn", "ShareBtn"];
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = Part(screen, buttons[i]);
            if (!Live.Is(b)) continue;
            b!.SetActive(true);
            Tween.ScaleTo(b, TweenArgs.New.X(1).Y(1).Time(RevealSeconds).Delay(RevealDelays[i]).Ease(EaseType.spring));
        }
    }

    private static GameObject? Part(Component screen, string name)
    {
        const BindingFlags members = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        var t = screen.GetType();
        object? value = t.GetField(name, members)?.GetValue(screen) ?? t.GetProperty(name, members)?.GetValue(screen);
        return value as GameObject;
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (Live.Is(go)) go!.SetActive(shown);
    }
}
