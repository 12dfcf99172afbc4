using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Shell;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// The first-run scene the splash leads to. It creates what lives for the whole run (the sound manager, the
/// advert service, "AllPopups" with the remote configuration, the analytics log and the reminders), puts the loading sequence on the loading page
/// and fills the agreement, welcome bonus and update prompts. The loading page then leads on to the menu.
/// </summary>
public static class LoadingScene
{
    public const string Name = "LoadingScene";

    [GameScene(Name)]
    public static void Build()
    {
        var app = App.Current;
        using var _ = app.BeginConstruction();

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => c.backgroundColor = SceneUi.DeepSea);

        SoundManagerObject.Build();
        ShellUi.ApplyStoredSoundSwitch();
        AdServiceObject.Build();

        if (Live.Is(ORLOConfigs.instance))
        {
            // The popups of this run are up already; a second copy would fight the first over every slot.
            Log.Warn("the first-run scene was entered again; the popups of this run stay as they are");
            ORLOConfigs.instance!.ShowloadingPage();
            return;
        }
        var popups = AllPopups.Build();
        popups.AddComponent<DontDestroyOnLoad>();
        var configs = popups.GetComponent<ORLOConfigs>()!;
        AddLoadingSequence(configs.loadingPage!);
        FirstRunPages.Fill(configs);
        AnalyticsAndReminders.Build(popups);
    }

    /// <summary>The five loading lines: the language's loading word growing its dots.</summary>
    public static List<string> LoadingLines()
    {
        var word = Localizer.Current.GetText(WordIDs.LoadingID).TrimEnd('.', '…', ' ', '。');
        if (word.Length == 0) word = "Loading";
        return new List<string> { word, word + ".", word + "..", word + "...", word + "..." };
    }

    public static Loading AddLoadingSequence(GameObject page)
    {
        var t = page.transform;
        t.Find("LoadingRing")?.gameObject.AddComponent<LoadingSpinner>();
        return page.AddComponent<Loading>(l =>
        {
            l.loadingText = t.Find("LoadingText")?.gameObject.GetComponent<UIText>();
            l.loadingBarBg = t.Find("LoadingBarBg")?.gameObject;
            l.loadingBar = t.Find("LoadingBarBg/LoadingBar")?.gameObject.GetComponent<Image>();
            l.loadingStr = LoadingLines();
        });
    }
}
