using Marrowlake.Engine.Services;

namespace Marrowlake.Engine.Audio;

/// <summary>
/// Plays nothing and accepts everything: used when there is no sound device, with <c>--no-audio</c>, and
/// by the headless host. Sounds still take their time, so the game behaves the same without speakers.
/// </summary>
public sealed class QuietAudioBackend : VirtualAudioBackend
{
    public QuietAudioBackend(string reason)
    {
        Reason = reason;
        Log.Info($"audio: sound is off ({reason}); every sound plays silently");
    }

    public override string Name => "quiet";
    public string Reason { get; }
}
