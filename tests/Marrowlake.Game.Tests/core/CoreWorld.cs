using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Services.Ads;
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Core;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Core;

/// <summary>A headless game with a recording sound output, a real preference store and the advert network.</summary>
internal sealed class CoreWorld : IDisposable
{
    public CoreWorld(bool advertsOn = true)
    {
        Audio = AudioOutput.Install(Host.App, new RecordingAudioBackend());
        Store = PlayerPrefs.UseTemporaryStore(Host.App);
        Ads = SimulatedAdNetwork.Install(Host.App, advertsOn);
    }

    public HeadlessHost Host { get; } = new();
    public RecordingAudioBackend Audio { get; }
    public PreferenceStore Store { get; }
    public SimulatedAdNetwork Ads { get; }

    public SoundManager Sound => SoundManager.instance ?? throw new InvalidOperationException("no sound manager");

    public SoundManager BuildSound()
    {
        SoundManagerObject.Build();
        return Sound;
    }

    /// <summary>Registers a scene made by <paramref name="build"/> (plus nothing else).</summary>
    public void Scene(string name, Action? build = null) => Host.App.Scenes.Register(name, build ?? (() => { }));

    /// <summary>Registers every level scene name as an empty scene, so reloading a level has somewhere to go.</summary>
    public void LevelScenes()
    {
        for (int level = 1; level <= global::Marrowlake.Game.Level.SceneCatalogue.LastLevel; level++)
        {
            var name = global::Marrowlake.Game.Level.SceneCatalogue.SceneOf(level)!;
            if (!Host.App.Scenes.Has(name)) Scene(name);
        }
    }

    /// <summary>Seconds of the app's unscaled clock.</summary>
    public double Now => Host.Time.UnscaledTicks / (double)Engine.Time.GameTime.TicksPerSecond;

    public void Dispose() => Host.Dispose();
}
