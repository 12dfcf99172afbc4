using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// The settings' "Liquid patterns" switch: a round button whose icon shows whether the liquids carry their
/// textures (on by default). The menu's page and the level's set the same value, kept in settings.json, and a
/// level's liquids follow it from the next frame.
/// </summary>
public sealed class LiquidPatternsSwitch : Component
{
    public const string Name = "LiquidPatternsBtn";

    /// <summary>The image that shows the state, and its two pictures.</summary>
    public Image? icon;
    public Sprite? onPicture;
    public Sprite? offPicture;

    public bool IsOn => LiquidPatterns.Of(App.Current).On;

    // The other page may have flipped it since this one was last shown.
    protected override void OnEnable() => Show();

    /// <summary>The button's handler: flips the switch, stores it and shows it.</summary>
    public void PatternsBtnClicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        var patterns = LiquidPatterns.Of(App.Current);
        patterns.Set(!patterns.On);
        Show();
    }

    private void Show()
    {
        if (Live.Is(icon)) icon!.sprite = IsOn ? onPicture : offPicture;
    }

    /// <summary>Builds the switch as a round button at (x, y) of a settings panel.</summary>
    public static LiquidPatternsSwitch Build(GameObject panel, float x, float y, float size)
    {
        using var _ = App.Current.BeginConstruction();
        var button = SceneUi.RoundButton(Name, panel, x, y, size, "btn_round_blue", "icon_patterns_on", out var image);
        var on = SceneUi.Art("icon_patterns_on");
        var off = SceneUi.Art("icon_patterns_off");
        var toggle = button.gameObject.AddComponent<LiquidPatternsSwitch>(s =>
        {
            s.icon = image;
            s.onPicture = on;
            s.offPicture = off;
        });
        button.onClick.AddPersistentListener(toggle, static t => t.PatternsBtnClicked());
        return toggle;
    }
}
