using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Game.Results;
using static Marrowlake.Game.Scenes.SceneUi;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// The reduced results panel a level scene shows after a replay with every level open: level number, coin
/// counter, stars, Next, confetti and the coin flight, on a canvas of its own above the play controls and
/// below the scene's pages, so the level selection its Next button opens comes up over it. Hidden until the
/// level controller shows it.
/// </summary>
public static class LateCompletePanel
{
    public const string Name = "LevelCompleteAfter50Levels";
    public const int SortingOrder = (LevelScene.PlayAreaOrder + LevelScene.PagesOrder) / 2;

    public static GameObject Build()
    {
        using var _ = App.Current.BeginConstruction();
        var root = Canvas(Name, SortingOrder);
        Plain(Fill("Shade", root), new Color(0.043f, 0.239f, 0.361f, 0.85f)).raycastTarget = true;
        var panel = Fill(CoinsMove.PanelName, root);
        var screen = root.AddComponent<LevelCompleteAfter50Levels>();

        screen.totalCoinsText = CompleteScreenPieces.CoinCounter(panel, 330, 750);
        var board = Box("Board", panel, 0, 170, 880, 880);
        Sliced(board, "panel", 64).raycastTarget = false;
        var title = Box("TitlePlate", panel, 0, 600, 640, 140);
        Sliced(title, "panel_title", 36).raycastTarget = false;
        screen.levelNumberText = Label(Box("LevelNumberText", title, 0, 4, 560, 100), "Level", 76);
        LevelCompleteScene.Word(Label(Box("LevelCompleteText", panel, 0, 460, 820, 110), "Level Complete!", 80, Color.Hex("#FFC83D")), WordIDs.LevelCompleteID);

        var stars = Box("StarsRow", panel, 0, 230, 720, 260);
        screen.stars = CompleteScreenPieces.StarRow(stars);
        Box(CoinsMove.SpawnName, panel, 0, 230, 10, 10);

        var next = LevelCompleteScene.WordButton("NextBtn", panel, 0, -130, "btn_green", "Next", WordIDs.NextID, screen,
            static t => t.NextBtnClicked(), 420);
        next.SetActive(false);
        screen.nextBtn = next;

        screen.coinsObj = CompleteScreenPieces.CoinFlight(panel);
        screen.lc_confettiParticles = CompleteScreenPieces.Confetti(panel);
        root.SetActive(false);
        return root;
    }
}
