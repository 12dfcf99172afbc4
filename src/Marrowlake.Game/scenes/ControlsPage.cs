using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Shell;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// The settings' "Controls" page: what the mouse, the keyboard and a gamepad do, one line each. Both settings
/// pages open it from a round button of their own.
/// </summary>
public sealed class ControlsPage : Component, IClosesOnBackKey
{
    public const string PageName = "ControlsPage";
    public const string OpenButtonName = "ControlsBtn";
    public const string CloseButtonName = "ControlsCloseBtn";

    /// <summary>The lines of the page, top to bottom.</summary>
    public static readonly WordIDs[] Lines =
    [
        WordIDs.ControlsMouseID, WordIDs.ControlsFocusID, WordIDs.ControlsPressID,
        WordIDs.ControlsSlideID, WordIDs.ControlsHoseID, WordIDs.ControlsBackID,
    ];

    public void CloseBtnClicked()
    {
        Core.SoundManager.PlayButtonSoundIfLive();
        gameObject.SetActive(false);
    }

    public void CloseOnBackKey() => CloseBtnClicked();

    /// <summary>Builds the page (hidden) under <paramref name="parent"/> and a round button at (x, y) of <paramref name="buttonParent"/> that opens it.</summary>
    public static GameObject Build(GameObject parent, GameObject buttonParent, float x, float y, float buttonSize)
    {
        var page = SceneUi.Fill(PageName, parent, active: false);
        // The backdrop catches presses, so nothing behind the page reacts.
        SceneUi.Plain(SceneUi.Fill("Backdrop", page), new Color(0.02f, 0.06f, 0.12f, 0.78f));
        var panel = SceneUi.Box("Panel", page, 0, 0, 960, 1180);
        SceneUi.Sliced(panel, "panel", 64);
        ShellUi.TitlePlate(panel, WordIDs.ControlsID, 580, 620);
        var controls = page.AddComponent<ControlsPage>();
        page.AddComponent<ClosesOnBackKey>();
        SceneUi.RoundButton(CloseButtonName, panel, 410, 520, "btn_round_red", "icon_close", controls, static t => t.CloseBtnClicked(), 112);
        for (int i = 0; i < Lines.Length; i++)
        {
            var label = ShellUi.Word(panel, "Line" + i, Lines[i], 0, 400 - i * 160, 800, 140, 44, SceneUi.PanelText);
            label.alignment = TextAnchor.MiddleLeft;
        }

        var open = SceneUi.RoundButton(OpenButtonName, buttonParent, x, y, "btn_round_blue", "icon_controls", buttonSize);
        var opener = open.AddComponent<PanelOpener>(o => o.panel = page);
        open.GetComponent<Button>()!.onClick.AddPersistentListener(opener, static t => t.OpenClicked());
        return page;
    }
}
