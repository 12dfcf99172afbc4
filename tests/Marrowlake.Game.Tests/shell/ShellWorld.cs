using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.Time;
using Marrowlake.Game.Core;
using Marrowlake.Game.Core.Sounds;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Shell;
using Marrowlake.Testing;

namespace Marrowlake.Game.Tests.Shell;

/// <summary>
/// The real game booted headless (strict: a failing callback or an unknown scene throws), with the address
/// opener recorded. Pass the same folder to two worlds to start the game twice on one install.
/// </summary>
public sealed class ShellWorld : IDisposable
{
    public ShellWorld(string? dataDir = null)
    {
        Game = HeadlessGame.Start(dataDir);
        Game.App.SetService<IProcessLauncher>(Launcher);
    }

    public HeadlessGame Game { get; }
    public RecordingLauncher Launcher { get; } = new();
    public Engine.Hosting.HeadlessHost Host => Game.Host;
    public string Scene => Game.App.Scenes.ActiveSceneName;
    /// <summary>Game seconds since boot.</summary>
    public double Now => Host.Time.UnscaledTicks / (double)GameTime.TicksPerSecond;
    public ORLOConfigs Configs => ORLOConfigs.instance ?? throw new InvalidOperationException("no remote configuration controller");

    /// <summary>Marks both first-run prompts done, as a player who has started the game before.</summary>
    public void PromptsDone()
    {
        PlayerPrefs.SetString(PrefKeys.UserAgreement, PrefKeys.True);
        PlayerPrefs.SetString(PrefKeys.WelcomeBonus, PrefKeys.True);
    }

    public bool Shown(string name) => GameObject.Find(name) is not null;

    /// <summary>Whether the kept object's page of that name is up (found through the controller, not by name).</summary>
    public static bool IsUp(GameObject? page) => Live.Is(page) && page!.activeInHierarchy;

    public bool LoadingPageUp => IsUp(Configs.loadingPage);

    /// <summary>Opens the first-run scene with its loading page up.</summary>
    public void StartAtLoading() => Game.LoadScene(LoadingScene.Name);

    /// <summary>Starts at the loading scene with the prompts done and steps until the menu is up.</summary>
    public void StartAtMenu()
    {
        PromptsDone();
        StartAtLoading();
        Host.AdvanceUntil(() => Scene == MenuScene.Name && MenuManager.instance is { } m && m.isActiveAndEnabled, 3, "the menu");
        Settle();
    }

    /// <summary>Lets a page's entrance finish: its buttons pop in from nothing and cannot be pressed before.</summary>
    public void Settle() => Host.Advance(EntranceSeconds);

    public const double EntranceSeconds = 1.2;

    public int ClickSounds => Game.Sound.PlayCount(SoundBank.Click);

    public void Dispose() => Game.Dispose();
}
