using System.Collections;
using System.Numerics;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Level;

/// <summary>
/// The boss page a boss level's win opens in the level scene: the fight (Defeat plays on into the play area)
/// and, once defeated, the way back to the complete panel.
/// </summary>
internal static class BossFightFlow
{
    /// <summary>The complete panel's boss button: the complete figures move off and the fight shows.</summary>
    public static void OpenFight(GameManager level)
    {
        GameManager.IgnorePressedButton();
        GameManager.SetShown(level.levelCompletePanel, false);
        if (Live.Is(level.levelCompleteSpriteObj)) level.levelCompleteSpriteObj!.transform.position = new Vector3(25, 0, 0);
        GameManager.SetShown(level.playareaUI, false);
        GameManager.SetShown(level.bossfightSpriteObj, true);
        GameManager.SetShown(level.bossFightPanel, true);
        GameManager.SetShown(level.defeatBtn, true);
        GameManager.SetShown(level.defeatedBtn, false);
        GameManager.isBossFight = true;
    }

    public static void Fight(GameManager level)
    {
        GameManager.SetShown(level.loadingPage, true);
        level.LoadPlayarea();
    }

    /// <summary>The boss is beaten: the complete panel comes back, its first child shown for a moment while the level goes.</summary>
    public static IEnumerator Defeated(GameManager level)
    {
        yield return new WaitForSeconds(0f);
        GameManager.SetShown(level.bossfightSpriteObj, false);
        GameManager.SetShown(level.bossFightPanel, false);
        GameManager.SetShown(level.levelCompletePanel, true);
        var firstChild = FirstChildOf(level.levelCompletePanel);
        GameManager.SetShown(firstChild, true);
        yield return new WaitForSeconds(1f);
        EngineObject.Destroy(level.myLevelObj);
        EngineObject.Destroy(level.myfish);
        yield return new WaitForSeconds(1f);
        GameManager.SetShown(firstChild, false);
        if (Live.Is(level.levelCompleteSpriteObj))
        {
            level.levelCompleteSpriteObj!.SetActive(true);
            level.levelCompleteSpriteObj.transform.position = Vector3.Zero;
        }
    }

    private static GameObject? FirstChildOf(GameObject? obj)
        => Live.Is(obj) && obj!.transform.childCount > 0 ? obj.transform.GetChild(0).gameObject : null;
}
