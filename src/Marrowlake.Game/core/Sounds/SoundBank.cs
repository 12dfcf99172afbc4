using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Services;
using Marrowlake.Game.Core.Sounds.Effects;
using Marrowlake.Game.Core.Sounds.Music;

namespace Marrowlake.Game.Core.Sounds;

public enum SoundKind
{
    /// <summary>A one-shot effect: starts and ends near silence.</summary>
    Effect,
    /// <summary>A texture made to loop seamlessly (lava).</summary>
    Ambience,
    /// <summary>A music track made to loop seamlessly.</summary>
    Music,
}

/// <summary>
/// One sound of the game: its clip, what kind it is, and the volume and looping the mix was made for
/// (scenes are free to set their own on the source).
/// </summary>
public sealed record SoundEntry(string Name, SoundKind Kind, AudioClip Clip, float Volume, bool Loop, string Description);

/// <summary>
/// Every sound of the game, synthesised in code. Nothing is rendered until a sound is first needed;
/// <see cref="Warm"/> renders them all on worker threads at start-up so the first play never waits.
/// The same code always renders the same samples.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 44100;

    public const string Click = "click";
    public const string PinSlide = "pin_slide";
    public const string WaterRunning = "water_running";
    public const string LavaBubbling = "lava_bubbling";
    public const string SteamHiss = "steam_hiss";
    public const string CoinSplash = "coin_splash";
    public const string CoinPickup = "coin_pickup";
    public const string ChestOpen = "chest_open";
    public const string BombBlast = "bomb_blast";
    public const string FishHappy = "fish_happy";
    public const string FishSad = "fish_sad";
    public const string FishHello = "fish_hello";
    public const string EnemyDefeat = "enemy_defeat";
    public const string WinJingle = "win_jingle";
    public const string FailJingle = "fail_jingle";
    public const string KeyChime = "key_chime";
    public const string Swim = "swim";
    public const string StarDing = "star_ding";
    public const string Whoosh = "whoosh";
    public const string MusicMenu = "music_menu";
    public const string MusicLevel = "music_level";
    public const string MusicBoss = "music_boss";

    private static readonly Lazy<IReadOnlyList<SoundEntry>> Entries = new(Build);
    private static readonly Lazy<IReadOnlyDictionary<string, SoundEntry>> ByName =
        new(() => Entries.Value.ToDictionary(e => e.Name, StringComparer.Ordinal));

    /// <summary>Every sound, effects first, then ambience and music.</summary>
    public static IReadOnlyList<SoundEntry> All => Entries.Value;

    public static IEnumerable<string> Names => All.Select(e => e.Name);

    /// <summary>The clip of that name; an unknown name is a mistake in code and throws.</summary>
    public static AudioClip Get(string name) =>
        ByName.Value.TryGetValue(name, out var e) ? e.Clip : throw new ArgumentException($"no sound named '{name}'", nameof(name));

    public static SoundEntry Entry(string name) =>
        ByName.Value.TryGetValue(name, out var e) ? e : throw new ArgumentException($"no sound named '{name}'", nameof(name));

    public static bool TryGet(string name, out AudioClip? clip)
    {
        clip = ByName.Value.TryGetValue(name, out var e) ? e.Clip : null;
        return clip is not null;
    }

    /// <summary>
    /// Renders every sound on the thread pool, longest first. Returns at once; the task completes when
    /// all are ready. A sound asked for before then renders on the spot (or waits for its worker).
    /// </summary>
    public static Task Warm() => Task.Run(() =>
    {
        try
        {
            var order = All.OrderByDescending(e => e.Clip.samples * e.Clip.channels).ToArray();
            Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
                e => e.Clip.EnsureRendered());
        }
        catch (Exception ex)
        {
            // A broken recipe must not take the game down with it; the sound stays silent and says why.
            Log.Error($"sound bank: rendering failed: {ex.GetBaseException().Message}");
        }
    });

    /// <summary>Writes every sound as a 16-bit WAV into <paramref name="folder"/>; returns the files written.</summary>
    public static IReadOnlyList<string> ExportWav(string folder)
    {
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        foreach (var e in All)
        {
            var path = Path.Combine(folder, e.Name + ".wav");
            WavFile.Write(path, e.Clip);
            files.Add(path);
        }
        return files;
    }

    /// <summary>A new, not yet rendered copy of a sound, for checking that rendering is repeatable.</summary>
    internal static AudioClip Fresh(string name) => Build().Single(e => e.Name == name).Clip;

    private static IReadOnlyList<SoundEntry> Build()
    {
        var list = new List<SoundEntry>
        {
            Fx(Click, UiSounds.ClickSeconds, UiSounds.Click, 0.9f, "button click: a soft plastic tock"),
            Fx(Whoosh, UiSounds.WhooshSeconds, UiSounds.Whoosh, 0.6f, "a panel sliding in: air sweeping past"),
            Fx(StarDing, UiSounds.StarSeconds, UiSounds.StarDing, 0.8f, "a star awarded: a bright bell ding"),
            Fx(CoinPickup, UiSounds.CoinSeconds, UiSounds.CoinPickup, 0.8f, "one coin: a two-note bling"),
            Fx(CoinSplash, RewardSounds.CoinSplashSeconds, RewardSounds.CoinSplash, 0.9f, "coins collected: a handful of coins landing"),
            Fx(ChestOpen, RewardSounds.ChestSeconds, RewardSounds.ChestOpen, 1f, "chest opened: creak, thunk and a rising sparkle"),
            Fx(KeyChime, RewardSounds.KeySeconds, RewardSounds.KeyChime, 0.9f, "a key shows up: a climbing glockenspiel chime"),
            Fx(WinJingle, RewardSounds.WinSeconds, RewardSounds.WinJingle, 1f, "level won: a rising major fanfare", channels: 2),
            Fx(FailJingle, RewardSounds.FailSeconds, RewardSounds.FailJingle, 1f, "level lost: four sliding, muted notes", channels: 2),
            Fx(PinSlide, WorldSounds.PinSeconds, WorldSounds.PinSlide, 0.9f, "a pin pulled: a metal scrape and a tick"),
            Fx(WaterRunning, WorldSounds.WaterSeconds, WorldSounds.WaterRunning, 0.8f, "water pouring in, with gurgles"),
            Fx(SteamHiss, WorldSounds.SteamSeconds, WorldSounds.SteamHiss, 0.8f, "lava meets water: a thump and a crackling hiss"),
            Fx(BombBlast, WorldSounds.BlastSeconds, WorldSounds.BombBlast, 1f, "a bomb explodes: thump, blast and rumble"),
            Fx(Swim, WorldSounds.SwimSeconds, WorldSounds.Swim, 0.7f, "the fish swims: three watery swishes"),
            Fx(FishHappy, FishVoices.HappySeconds, FishVoices.Happy, 0.9f, "the fish is happy: a rising wee-hee"),
            Fx(FishSad, FishVoices.SadSeconds, FishVoices.Sad, 0.9f, "the fish is lost: a sinking oh-noo"),
            Fx(FishHello, FishVoices.HelloSeconds, FishVoices.Hello, 0.9f, "a fish chosen: a questioning blub-blub"),
            Fx(EnemyDefeat, FishVoices.EnemySeconds, FishVoices.EnemyDefeat, 0.9f, "an enemy dies: a falling groan and a puff"),
            new(LavaBubbling, SoundKind.Ambience,
                AudioClip.Lazy(LavaBubbling, 1, SampleRate, Effects.Sfx.Frames(WorldSounds.LavaLoopSeconds), WorldSounds.LavaBubbling),
                0.6f, true, "lava simmering: rumble and thick bubbles, loops"),
            Track(MusicMenu, MenuTheme.Frames, MenuTheme.Render, 0.6f, "bouncy C major tune, 112 bpm, loops"),
            Track(MusicLevel, LevelTheme.Frames, LevelTheme.Render, 0.5f, "underwater pentatonic bed, 84 bpm, loops; sits under either tune"),
            Track(MusicBoss, BossTheme.Frames, BossTheme.Render, 0.6f, "driving A minor boss track, 126 bpm, loops"),
        };
        return list;

        static SoundEntry Fx(string name, double seconds, Func<float[]> render, float volume, string what, int channels = 1) =>
            new(name, SoundKind.Effect, AudioClip.Lazy(name, channels, SampleRate, Effects.Sfx.Frames(seconds), render), volume, false, what);

        static SoundEntry Track(string name, int frames, Func<float[]> render, float volume, string what) =>
            new(name, SoundKind.Music, AudioClip.Lazy(name, 2, SampleRate, frames, render), volume, true, what);
    }
}
