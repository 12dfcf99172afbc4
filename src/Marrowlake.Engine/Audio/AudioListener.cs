namespace Marrowlake.Engine.Audio;

/// <summary>
/// The ear of the game: one master volume and one pause over every sound of the running app. The
/// values live in the app's backend, so they hold across scene loads until set again.
/// </summary>
public static class AudioListener
{
    /// <summary>Master volume of all output, 0 to 1.</summary>
    public static float volume
    {
        get => AudioOutput.Current.MasterVolume;
        set => AudioOutput.Current.MasterVolume = value;
    }

    /// <summary>True holds every sound where it is; false lets them go on.</summary>
    public static bool pause
    {
        get => AudioOutput.Current.IsPaused;
        set
        {
            var b = AudioOutput.Current;
            if (value) b.PauseAll(); else b.ResumeAll();
        }
    }
}
