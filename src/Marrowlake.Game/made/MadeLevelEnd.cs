using System.Globalization;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Hints;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Made;

/// <summary>
/// The page a made level ends on, inside its level scene, won or lost: the level's name, its stars by the same
/// rule as the fifty (and a hint's cap), the time it took, why it was lost, whether the moves were recorded;
/// Retry, and back to where the play was started from. Nothing here is stored.
/// </summary>
public sealed class MadeLevelEnd : Component
{
    // Set by the scene.
    public LocalizedText? title;
    public UIText? levelName;
    public GameObject? starsRow;
    public GameObject? lostFish;
    /// <summary>The three filled stars, in order.</summary>
    public List<GameObject?> stars = new();
    public UIText? timeText;
    public GameObject? timeRow;
    public GameObject? hintLine;
    public LocalizedText? reason;
    public GameObject? recordedLine;
    public LocalizedText? backLabel;

    /// <summary>The stars shown, 0 on a loss.</summary>
    public int Stars { get; private set; }
    public bool Won { get; private set; }

    protected override void OnEnable()
    {
        var gm = GameManager.instance;
        Won = Live.Is(gm) && gm!.LevelWon;
        int level = GameEnums.currentLevelNumber;
        Stars = Won ? LevelHint.CapStars(WinRules.StarsFor(Level.Timer.TimerTicks), level) : 0;

        title?.SetWord(Won ? WordIDs.LevelCompleteID : WordIDs.LevelFailID);
        if (levelName is not null) levelName.text = MadeLevelPlay.Name ?? "";
        Shown(starsRow, Won);
        Shown(lostFish, !Won);
        for (int i = 0; i < stars.Count; i++) Shown(stars[i], i < Stars);
        Shown(timeRow, Won);
        if (timeText is not null) timeText.text = Level.Timer.timer.ToString("0.00", CultureInfo.InvariantCulture) + " s";
        Shown(hintLine, Won && LevelHint.WonWithHint(level));
        var why = Live.Is(gm) ? gm!.failReason : null;
        if (reason is not null)
        {
            reason.gameObject.SetActive(!Won && why is not null);
            if (!Won && why is { } id) reason.SetWord(id);
        }
        Shown(recordedLine, Won && MadeLevelPlay.Recording);
        backLabel?.SetWord(BackWord(MadeLevelPlay.Back ?? MadeLevelReturn.Quit));
    }

    /// <summary>The back button's word for where the play leads back to.</summary>
    public static WordIDs BackWord(MadeLevelReturn back) => back switch
    {
        MadeLevelReturn.Editor => WordIDs.MadeBackToEditorID,
        MadeLevelReturn.MyLevels => WordIDs.MadeBackToMyLevelsID,
        _ => WordIDs.MadeQuitID,
    };

    /// <summary>The level again from its start, still the made level.</summary>
    public void MadeRetryBtnClicked()
    {
        var gm = GameManager.instance;
        if (Live.Is(gm)) gm!.ResetBtnCLicked();
    }

    public void MadeBackBtnClicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        MadeLevelPlay.Leave();
    }

    private static void Shown(GameObject? go, bool on)
    {
        if (Live.Is(go) && go!.activeSelf != on) go.SetActive(on);
    }
}
