using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;

namespace Marrowlake.Game.Core;

/// <summary>
/// Numbers read from the store that no screen can use as they are: mended on reading and reported once per
/// run, like a damaged star text, so a bar never sticks and a screen never shows "NaN".
/// </summary>
public static class StoredNumbers
{
    private static readonly StaticSlot<bool> ReportedProgress = new(false);

    /// <summary>Boss progress: NaN or an infinity reads as 0 (no progress), the start of the bar.</summary>
    public static float Progress(float stored)
    {
        if (float.IsFinite(stored)) return stored;
        if (!ReportedProgress.Value)
        {
            ReportedProgress.Value = true;
            Log.Warn($"stored boss progress is {stored}, not a number the bar can show; reading it as 0");
        }
        return 0f;
    }
}
