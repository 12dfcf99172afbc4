/*
 * Assembles the result page for both outcomes as one object tree under the given canvas, with the
 * root inactive so that nothing shows at first. The pieces for a win and for a loss are built side
 * by side, some of them over the same part of the board. Their references then go to one
 * MadeLevelEnd component on the root, which is also what Build returns. The buttons are wired last
 * because their handlers need that component as their target.
 */
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Made;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// The page a made level ends on, placed in every level scene and hidden until a made level is won or lost:
/// the sea dimmed over the level, a board with the result and two buttons, Retry and back.
/// </summary>
public static class MadeLevelEndPage
{
    public const string Name = "MadeLevelEndPage";
    public const string RetryButtonName = "MadeRetryBtn";
    public const string BackButtonName = "MadeBackBtn";

    public static MadeLevelEnd Build(GameObject canvas)
    {
        var root = SceneUi.Fill(Name, canvas, active: false);
        SceneUi.Plain(SceneUi.Fill("Shade", root), new Color(0.02f, 0.08f, 0.16f, 0.8f));
        var board = SceneUi.Box("Board", root, 0, 40, 880, 1180);
        SceneUi.Sliced(board, "panel", 64);
        var title = ShellUi.TitlePlate(board, WordIDs.LevelCompleteID, 560, 760);
        // The label is built empty and handed over as levelName; best fit lets a long name shrink
        // from 56 to no less than 30 to stay in its box.
        var name = SceneUi.Label(SceneUi.Box("MadeLevelName", board, 0, 400, 780, 90), "", 56, SceneUi.PanelText);
        name.resizeTextForBestFit = true;
        name.resizeTextMinSize = 30;

        var row = SceneUi.Box("Stars", board, 0, 210, 660, 220);
        var filled = new List<GameObject?>();
        for (int i = 0; i < 3; i++)
        {
            // The middle star is larger and higher: the slots stand at x -210, 0 and 210 with
            // sizes 160, 200 and 160, which leaves 30 between neighbours. The picture height is
            // cut to a whole number, so 160 gives 153.
            float size = i == 1 ? 200 : 160;
            var slot = SceneUi.Box("StarSlot" + (i + 1), row, (i - 1) * 210, i == 1 ? 20 : -10, size, size);
            SceneUi.Picture(slot, "star_empty", (int)size, (int)(size * 0.96f)).raycastTarget = false;
            // The filled star lies inside its empty slot and starts inactive, so the empty picture
            // shows until it is switched on. The list keeps them left to right, index 0 being
            // Star1.
            var star = SceneUi.Box("Star" + (i + 1), slot, 0, 0, size, size, active: false);
            SceneUi.Picture(star, "star_filled", (int)size, (int)(size * 0.96f)).raycastTarget = false;
            filled.Add(star);
        }

        // Lost: the fish the player chose, as the fail page shows it, where the stars would be.
        var lost = SceneUi.Box("LostFish", board, 0, 220, 300, 234, active: false);
        SceneUi.Picture(lost, LevelFailPage.FishArt()).raycastTarget = false;

        var time = SceneUi.Box("TimeRow", board, 0, 40, 660, 100);
        SceneUi.Sliced(time, "panel_inner", 28).raycastTarget = false;
        var timeWord = ShellUi.Word(time, "TimeLabel", WordIDs.TimeID, -150, 2, 300, 80, 50, SceneUi.PanelText);
        timeWord.alignment = TextAnchor.MiddleLeft;
        var timeText = SceneUi.Label(SceneUi.Box("TimeText", time, 150, 2, 300, 80), "0.00 s", 54, SceneUi.Coin);

        var hint = ShellUi.Word(board, "SolvedWithHint", WordIDs.SolvedWithHintID, 0, -60, 780, 70, 42, SceneUi.PanelText).gameObject;
        // This line covers y 15 to 105 and the time row -10 to 90, so the two overlap if both are
        // active.
        var reason = ShellUi.Word(board, "MadeFailReason", WordIDs.NotEnoughWaterID, 0, 60, 780, 90, 48, SceneUi.PanelText);
        reason.resizeTextForBestFit = true;
        reason.resizeTextMinSize = 28;
        var recorded = ShellUi.Word(board, "Recorded", WordIDs.MadeRecordedID, 0, -140, 780, 80, 42, SceneUi.Coin);
        recorded.resizeTextForBestFit = true;
        recorded.resizeTextMinSize = 26;

        var retry = ShellUi.WordButton(RetryButtonName, board, 0, -290, 620, 150, "btn_blue", "icon_retry", WordIDs.RetryID);
        var back = ShellUi.TextButton(BackButtonName, board, 0, -470, 620, 150, "btn_orange", WordIDs.MadeQuitID);

        var page = root.AddComponent<MadeLevelEnd>(p =>
        {
            p.title = title.GetComponent<LocalizedText>();
            p.levelName = name;
            p.starsRow = row;
            p.lostFish = lost;
            p.stars = filled;
            p.timeRow = time;
            p.timeText = timeText;
            p.hintLine = hint;
            p.reason = reason.GetComponent<LocalizedText>();
            p.recordedLine = recorded.gameObject;
            // The label is found by its name, the button's name plus "Text". If no child has that
            // name, this throws while the page is being built.
            p.backLabel = back.transform.Find(BackButtonName + "Text")!.gameObject.GetComponent<LocalizedText>();
        });
        ShellUi.Pressable(retry, page, static t => t.MadeRetryBtnClicked());
        ShellUi.Pressable(back, page, static t => t.MadeBackBtnClicked());
        return page;
    }
}
