using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Time;

namespace Marrowlake.Engine.Audio;

/// <summary>
/// Finds and installs the audio backend of an app. The executable installs its device backend at
/// start; an app that never installs one (the headless host, tools) gets a quiet backend the first time
/// anything asks for sound.
/// </summary>
public static class AudioOutput
{
    /// <summary>Makes <paramref name="backend"/> the app's audio output and updates it every frame.</summary>
    public static T Install<T>(App app, T backend) where T : class, IAudioBackend
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(backend);
        var old = app.GetService<IAudioBackend>();
        if (ReferenceEquals(old, backend)) return backend;
        if (old is not null)
        {
            // Carry the sound switch over so swapping outputs (tests do) never turns sound back on.
            backend.MasterVolume = old.MasterVolume;
            old.Dispose();
        }
        app.SetService<IAudioBackend>(backend);
        if (app.GetSystem<AudioSystem>() is null) app.AddSystem(new AudioSystem(app));
        return backend;
    }

    /// <summary>The app's backend, installing a quiet one if there is none yet.</summary>
    public static IAudioBackend Of(App app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return app.GetService<IAudioBackend>() ?? Install<IAudioBackend>(app, new QuietAudioBackend("no audio output installed"));
    }

    /// <summary>The backend of the app running on this thread.</summary>
    public static IAudioBackend Current => Of(App.Current);

    /// <summary>Feeds the backend once a frame, after every update has made its sound requests.</summary>
    private sealed class AudioSystem(App app) : AppSystem
    {
        public override int Order => 1000;

        public override void LateUpdate() =>
            app.GetService<IAudioBackend>()?.Update(app.Time.UnscaledDeltaTicks / (double)GameTime.TicksPerSecond);
    }
}
