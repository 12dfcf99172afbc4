namespace Marrowlake.Game.Level;

/// <summary>
/// A screen that may stand behind the fish screen when the level scene opens it, and hides its figures then
/// so they do not show through. The complete screen is one; the level scene needs to know no more of it.
/// </summary>
public interface IUnderFishScreen
{
    void HideUnderFishScreen();
}
