using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Tweening;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;

namespace Marrowlake.Game.Results;

/// <summary>The stars of a won level as both complete screens show and keep them.</summary>
internal static class StarReveal
{
    /// <summary>Seconds between one star and the next.</summary>
    public const float Gap = 0.3f;

    /// <summary>
    /// Pops the first <paramref name="won"/> stars of the row in, one after another; <paramref name="lastIn"/>
    /// runs as the last one shows, before the pause that follows it.
    /// </summary>
    public static IEnumerable<object?> Play(List<GameObject?> stars, int won, Action? lastIn = null)
    {
        for (int i = 0; i < won; i++)
        {
            PopStar(PageBits.At(stars, i));
            if (i == won - 1) lastIn?.Invoke();
            yield return new WaitForSeconds(Gap);
        }
    }

    /// <summary>A star shows twice its size and shrinks back into place.</summary>
    private static void PopStar(GameObject? star)
    {
        if (!Live.Is(star)) return;
        star!.SetActive(true);
        Tween.ScaleFrom(star, TweenArgs.New.X(2).Y(2).Time(0.25f).Ease(EaseType.easeInBack));
    }

    /// <summary>Stores the stars just won for the current level over the star text as it stood, unless the store holds them already.</summary>
    public static void Keep(string starsBefore, int stars)
    {
        if (!MadeLevelSession.KeepsProgress) return;
        var text = StarText.WithStars(starsBefore, GameEnums.currentLevelNumber, stars);
        if (GameEnums.LevelStars != text) GameEnums.LevelStars = text;
        Log.Info("gameenums levelstars::" + text);
    }
}
