using System.Globalization;
using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Results;

/// <summary>The small steps the results pages take over and over, each safe on a scene object that is missing or gone.</summary>
internal static class PageBits
{
    /// <summary>A wait of that many seconds; none at all waits until the next frame.</summary>
    internal static object? Wait(float seconds) => seconds > 0f ? new WaitForSeconds(seconds) : null;

    internal static T? At<T>(List<T?> list, int index) where T : class
        => index >= 0 && index < list.Count ? list[index] : null;

    internal static void SetShown(GameObject? go, bool shown)
    {
        if (Live.Is(go)) go!.SetActive(shown);
    }

    internal static void SetText(UIText? text, string value)
    {
        if (Live.Is(text)) text!.text = value;
    }

    internal static void PlaySound(Func<SoundManager, AudioSource?> slot)
    {
        var m = SoundManager.instance;
        if (Live.Is(m)) m!.PlaySound(slot(m!));
    }

    internal static string Whole(int v) => v.ToString(CultureInfo.InvariantCulture);
    internal static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}
