using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Remote;

namespace Marrowlake.Game.Shell;

public sealed partial class ChangeLanguages
{
    public const string PanelName = "LanguagePanel";
    public const string CloseButtonName = "LanguagePanel_CloseBtn";

    private const int Columns = 3;
    private const float ButtonWidth = 310, ButtonHeight = 128, ColumnStep = 322, RowStep = 142, FirstRowY = 590;

    /// <summary>The name of the language button of language number <paramref name="number"/> ("Lang_German").</summary>
    public static string ButtonName(int number) => "Lang_" + LanguageCatalog.Supported[number].Language;

    /// <summary>
    /// Builds the language panel under <paramref name="parent"/> (a canvas or a page on one): a dimmed backdrop
    /// that covers the window, the panel with its "Select Language" title, a close button and the thirty
    /// language buttons in language-number order, each naming its language in English and in itself. The panel
    /// starts hidden unless <paramref name="active"/>; the scene's language button shows it.
    /// </summary>
    public static ChangeLanguages BuildPanel(Transform parent, bool active = false)
    {
        var app = Engine.Hosting.App.Current;
        var ui = new PopupUiBuilder(PopupUiBuilder.GameArt(app));
        using var _ = app.BeginConstruction();

        var root = PopupUiBuilder.Fill(parent.gameObject, PanelName, active);
        // The backdrop catches presses so nothing behind the panel reacts.
        PopupUiBuilder.Plain(root, PopupUiBuilder.Dim);
        var panel = PopupUiBuilder.Box(root, "Panel", 0, 0, 1020, 1600);
        ui.PanelImage(panel);

        var plate = PopupUiBuilder.Box(panel, "TitlePlate", 0, 760, 640, 124);
        ui.Art(plate, "panel_title", 480, 104, SliceInsets.Uniform(36));
        var title = PopupUiBuilder.Label(plate, "Title", "", 0, 4, 560, 96, 58);
        title.gameObject.AddComponent<LocalizedText>(t => t.wordID = WordIDs.SelectLanguageID);

        var changer = root.AddComponent<ChangeLanguages>();
        var close = ui.RoundButton(root, CloseButtonName, "red", "icon_close", 452, 740, 112);
        PopupUiBuilder.Bind(close, changer, static t => t.CloseBtnClicked());

        var normal = GameArt.Library.SpriteOfSize("btn_blue", 360, 128);
        var selected = GameArt.Library.SpriteOfSize("btn_green", 360, 128);
        changer.normalSpr = normal;
        changer.langSelectedSpr = selected;

        var list = LanguageCatalog.Supported;
        for (int i = 0; i < list.Count; i++)
        {
            var info = list[i];
            float x = (i % Columns - 1) * ColumnStep, y = FirstRowY - i / Columns * RowStep;
            var go = PopupUiBuilder.Box(panel, ButtonName(i), x, y, ButtonWidth, ButtonHeight);
            go.AddComponent<Image>(img =>
            {
                img.sprite = normal;
                img.type = ImageType.Sliced;
                img.slice = new SliceInsets(48, 40, 48, 48);
            });
            var language = info.Language.ToString();
            var button = PopupUiBuilder.Bind(go, changer, c => c.OnButtonClick(language));
            int number = i;
            go.AddComponent<LangButtonCount>(c => { c.languageButtonCount = number; c.languageNumber = number; });
            changer.allLanguageButtons.Add(button);

            // The language's English name is the button's own text; its name in itself helps the reader of that
            // language find it whatever language the game shows now.
            bool twoLines = info.NativeName != info.Language.ToString();
            var english = PopupUiBuilder.Label(go, "Label", info.Language.ToString(), 0, twoLines ? 20 : 4, ButtonWidth - 44, twoLines ? 58 : 84, twoLines ? 42 : 48);
            english.language = "en";
            if (twoLines)
            {
                var native = PopupUiBuilder.Label(go, "NativeName", info.NativeName, 0, -28, ButtonWidth - 44, 44, 32, PopupUiBuilder.Coin);
                native.language = info.Code;
                native.outlineWidth = 2;
            }
        }
        return changer;
    }
}
