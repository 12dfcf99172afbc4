using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Hosting;

namespace Marrowlake.Desktop;

/// <summary>Wires sound into the game's app: the speakers when there are any, silence otherwise.</summary>
public static class RaylibAudio
{
    /// <summary>
    /// Installs the audio output of <paramref name="app"/>: raylib's device when <paramref name="enabled"/>
    /// (false for <c>--no-audio</c>) and a device opens, else the quiet backend with one log line saying
    /// why. Never throws and never shows a dialog; the game plays the same either way.
    /// </summary>
    public static IAudioBackend Install(App app, bool enabled = true)
    {
        IAudioBackend backend;
        if (!enabled) backend = new QuietAudioBackend("--no-audio given");
        else backend = (IAudioBackend?)RaylibAudioBackend.TryOpen(out var whyNot) ?? new QuietAudioBackend(whyNot);
        return AudioOutput.Install(app, backend);
    }
}
