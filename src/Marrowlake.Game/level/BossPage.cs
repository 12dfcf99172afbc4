using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Level;

/// <summary>
/// Shows the picture of the boss that the coming boss level belongs to: after level 4 the first boss, after
/// level 9 the second, up to the tenth after level 49. Any other level shows none.
/// </summary>
public sealed class BossPage : Component
{
    /// <summary>The pictures of bosses 1 to 10; the first child of each is its animated figure.</summary>
    public List<GameObject?> bossesObj = new();
    /// <summary>The boss shown.</summary>
    public int num;

    /// <summary>Drawing order that puts the boss figure above the page.</summary>
    public const int FigureSortingOrder = 18;

    protected override void OnEnable()
    {
        int n = GameEnums.currentLevelNumber + 1;
        if (n % 5 != 0) return;
        num = n / 5;
        var boss = num - 1 < bossesObj.Count && num >= 1 ? bossesObj[num - 1] : null;
        if (!Live.Is(boss))
        {
            Log.Warn($"boss page: the scene has no picture for boss {num}");
            return;
        }
        boss!.SetActive(true);
        if (boss.transform.childCount == 0) return;
        var figure = boss.transform.GetChild(0).gameObject;
        var renderer = (Renderer?)figure.GetComponent<SpriteFigure>() ?? figure.GetComponent<Renderer>();
        if (renderer is not null) renderer.sortingOrder = FigureSortingOrder;
    }
}
