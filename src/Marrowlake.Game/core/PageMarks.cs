using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Core;

/// <summary>
/// Marks a button the focus ring passes over: the advert banner along the top would otherwise be the first stop
/// of every page, ahead of what the player came for.
/// </summary>
public sealed class OutOfFocusRing : Component
{
}

/// <summary>A page of our own that the back key closes, before it asks whether to leave the game.</summary>
public interface IClosesOnBackKey
{
    void CloseOnBackKey();
}

/// <summary>
/// Marks a page that the back key closes: Escape on the Controls page goes back to the settings, as its close
/// button does. The page itself is the <see cref="IClosesOnBackKey"/> on the same object.
/// </summary>
public sealed class ClosesOnBackKey : Component
{
    /// <summary>Closes one open page so marked, if any is showing; true when the back key was used up that way.</summary>
    public static bool CloseOpenPage()
    {
        foreach (var mark in EngineObject.FindObjectsOfType<ClosesOnBackKey>())
        {
            if (!mark.gameObject.activeInHierarchy || mark.gameObject.GetComponent<IClosesOnBackKey>() is not { } page) continue;
            page.CloseOnBackKey();
            return true;
        }
        return false;
    }
}
