using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.Tweening;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Shell;
using UIText = Marrowlake.Engine.UI.Text;
using System.Runtime.CompilerServices;

namespace Marrowlake.Game.Scenes;

/// <summary>The shell's labels and buttons: every text carries its word, so it follows the player's language.</summary>
internal static class ShellUi
{
    /// <summary>A label showing <paramref name="id"/> in the current language, now and after every language change.</summary>
    public static UIText Word(GameObject parent, string name, WordIDs id, float x, float y, float w, float h, float size,
        Color? color = null, bool outline = true)
    {
        var label = SceneUi.Label(SceneUi.Box(name, parent, x, y, w, h), Localizer.Current.GetText(id), size, color, outline);
        label.gameObject.AddComponent<LocalizedText>(t => t.wordID = id);
        return label;
    }

    /// <summary>A wide button whose label is a word.</summary>
    public static Button WordButton(string name, GameObject parent, float x, float y, float w, float h, string face, string? icon, WordIDs id)
    {
        var button = SceneUi.WideButton(name, parent, x, y, w, h, face, icon, Localizer.Current.GetText(id));
        button.transform.Find(name + "Text")!.gameObject.AddComponent<LocalizedText>(t => t.wordID = id);
        return button;
    }

    /// <summary>A wide button with a word across all of it and no icon; the word shrinks to stay on one line.</summary>
    public static Button TextButton(string name, GameObject parent, float x, float y, float w, float h, string face, WordIDs id)
    {
        var go = SceneUi.Box(name, parent, x, y, w, h);
        SceneUi.Sliced(go, face, 48);
        var button = go.AddComponent<Button>();
        var label = Word(go, name + "Text", id, 0, 4, w - 56, h * 0.62f, h * 0.4f);
        label.wrap = false;
        return button;
    }

    /// <summary>The title plate across the top edge of a panel.</summary>
    public static UIText TitlePlate(GameObject panel, WordIDs id, float y, float width = 700)
    {
        var plate = SceneUi.Box("TitlePlate", panel, 0, y, width, 130);
        SceneUi.Sliced(plate, "panel_title", 36);
        return Word(plate, "Title", id, 0, 4, width - 80, 100, 60, SceneUi.PanelText);
    }

    public static Button Bind<T>(Button button, T target, Action<T> handler, [CallerArgumentExpression(nameof(handler))] string handlerText = "") where T : Component
    {
        button.onClick.AddPersistentListener(target, handler, handlerText);
        return button;
    }

    /// <summary>Binds the click and gives the button the press look (it shrinks a little while held).</summary>
    public static GameObject Pressable<T>(Button button, T target, Action<T> handler, [CallerArgumentExpression(nameof(handler))] string handlerText = "") where T : Component
    {
        Bind(button, target, handler, handlerText);
        button.gameObject.AddComponent<ButtonAnimation>(a => a.effectType = EaseType.easeOutQuad);
        return button.gameObject;
    }

    /// <summary>Every object under <paramref name="root"/> that carries a word, in page order.</summary>
    public static List<GameObject> WordsUnder(GameObject root)
        => root.GetComponentsInChildren<LocalizedText>(includeInactive: true).Select(t => t.gameObject).ToList();

    /// <summary>
    /// Puts the stored sound switch into force. The shell's sound buttons sit on pages that start hidden and only
    /// apply the switch once shown, so the scenes that start a run apply it themselves.
    /// </summary>
    public static void ApplyStoredSoundSwitch()
        => AudioListener.volume = PlayerPrefs.GetString(SoundBtn.DefaultKey, PrefKeys.SoundOn) == PrefKeys.SoundOff ? 0f : 1f;
}
