using System.Numerics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Collection;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Scenes;

/// <summary>The fish page as a scene of its own, opened by the menu's fish button; its Back returns to the menu.</summary>
public static class FishUpgradeScene
{
    public const string Name = "FishUpgrade";
    public const string MenuScene = "MenuScene";
    public const int PageOrder = 30;

    [GameScene(Name)]
    public static void Build()
    {
        SoundManagerObject.Build();
        var parts = FishUpgradePage.Build(PageOrder, shown: true, stageOrigin: Vector3.Zero);
        var exit = parts.PageObject.AddComponent<FishSceneBack>(b => b.menuSceneName = MenuScene);
        var back = parts.BackButton.GetComponent<Button>()!;
        back.onClick.RemovePersistentListeners();
        back.onClick.AddPersistentListener(exit, static t => t.BackToMenuClicked());
    }
}
