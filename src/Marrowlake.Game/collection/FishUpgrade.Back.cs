using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Level;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Results;

namespace Marrowlake.Game.Collection;

public sealed partial class FishUpgrade
{
    /// <summary>Back: returns to the page the fish page was opened over, in the level complete scene or in a level.</summary>
    public void BackbtnClicked()
    {
        Play(s => s.Sound_Button);
        var gm = GameManager.instance;
        bool inLevel = Live.Is(gm);
        if (inLevel && Live.Is(gm!.fishUpgradeObj)) gm.fishUpgradeObj!.SetActive(false);

        var lc = LevelComplete.instance;
        if (Live.Is(lc))
        {
            Show(lcObj, true);
            lc!.ReturnFromFishPage();
            ClosePage();
        }
        else if (inLevel)
        {
            if (Live.Is(gm!.playareaUI)) gm.playareaUI!.SetActive(true);
            ClosePage();
        }
    }

    private static void Show(GameObject? obj, bool shown)
    {
        if (Live.Is(obj)) obj!.SetActive(shown);
    }

    /// <summary>Closes the page: its parent is the page object the other screens show and hide.</summary>
    private void ClosePage()
    {
        var parent = transform.parent;
        (parent is not null ? parent.gameObject : gameObject).SetActive(false);
    }
}
