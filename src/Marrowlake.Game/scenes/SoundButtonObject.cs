using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// The sound switch as settings pages place it: a round button whose icon shows the state. All scenes use
/// the same preference key, so the switch means the same everywhere.
/// </summary>
public static class SoundButtonObject
{
    public const string Name = "SoundBtn";

    public static SoundBtn Build(GameObject parent, float x, float y, float size = 160)
    {
        using var _ = App.Current.BeginConstruction();
        var button = SceneUi.RoundButton(Name, parent, x, y, size, "btn_round_blue", "icon_sound_on", out var icon);
        var on = SceneUi.Art("icon_sound_on");
        var off = SceneUi.Art("icon_sound_off");
        var sound = button.gameObject.AddComponent<SoundBtn>(s =>
        {
            s.Btn_Sound = icon.gameObject;
            s.BtnTex_On = on;
            s.BtnTex_Off = off;
            s.SoundString = SoundBtn.DefaultKey;
        });
        button.onClick.AddPersistentListener(sound, static t => t.SoundBtnAct());
        return sound;
    }
}
