/*
 * Builds the object that holds the game's music and sound effects, driven by a table that pairs a
 * slot name with a sound in the bank. Build walks the table once, makes a child with its own audio
 * source per entry and keeps the sources in a dictionary under the slot name. It then adds the
 * manager to the root and fills its fields from that dictionary. The table and the field
 * assignments must agree: a new sound needs a field on the manager, a row in the table and an
 * assignment in Build.
 */
using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Core.Sounds;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// The "SoundManager" object as every scene places it: one child per slot, each with its synthesised clip,
/// volume and looping. A scene that holds it builds it every time; only the first copy of a run stays.
/// </summary>
public static class SoundManagerObject
{
    /// <summary>
    /// Names the root only. The children take the names of the manager's fields through nameof, so
    /// renaming a field renames its child object too.
    /// </summary>
    public const string Name = "SoundManager";

    /// <summary>Each slot, in the manager's order, with the sound it plays.</summary>
    public static IReadOnlyList<(string Slot, string Sound)> Slots { get; } = new[]
    {
        (nameof(SoundManager.Sound_Menu), SoundBank.MusicMenu),
        (nameof(SoundManager.Sound_Button), SoundBank.Click),
        (nameof(SoundManager.Sound_InGameBG), SoundBank.MusicLevel),
        (nameof(SoundManager.Sound_ChestCollect), SoundBank.ChestOpen),
        (nameof(SoundManager.Sound_CoinsCollect), SoundBank.CoinSplash),
        (nameof(SoundManager.Sound_FishDying), SoundBank.FishSad),
        (nameof(SoundManager.Sound_BossDying), SoundBank.EnemyDefeat),
        (nameof(SoundManager.Sound_FishUnlock), SoundBank.FishHappy),
        (nameof(SoundManager.Sound_LavaBubbleSound), SoundBank.LavaBubbling),
        (nameof(SoundManager.Sound_LavaPouringOnWater), SoundBank.SteamHiss),
        (nameof(SoundManager.Sound_FishSoundOnLC), SoundBank.FishHello),
        (nameof(SoundManager.Sound_LevelFail), SoundBank.FailJingle),
        (nameof(SoundManager.Sound_PinDrag), SoundBank.PinSlide),
        (nameof(SoundManager.Sound_WaterComing), SoundBank.WaterRunning),
        (nameof(SoundManager.Sound_BombBlast), SoundBank.BombBlast),
        (nameof(SoundManager.Sound_LevelComplete), SoundBank.WinJingle),
        (nameof(SoundManager.sound_keySpawn), SoundBank.KeyChime),
        (nameof(SoundManager.Sound_FishSwim), SoundBank.Swim),
        (nameof(SoundManager.Sound_BossLevelBg), SoundBank.MusicBoss),
        (nameof(SoundManager.sound_coins), SoundBank.CoinPickup),
    };

    /// <summary>Builds the object; in a scene after the first, the copy removes itself when it wakes.</summary>
    public static GameObject Build()
    {
        // The construction scope stays open until the method returns, so the children and the
        // manager's field assignments all fall within it.
        using var _ = App.Current.BeginConstruction();
        var root = new GameObject(Name);
        // Ordinal keys are case-sensitive, which matters because slot names mix "Sound_" and
        // "sound_" prefixes.
        var sources = new Dictionary<string, AudioSource>(StringComparer.Ordinal);
        foreach (var (slot, sound) in Slots)
        {
            var entry = SoundBank.Entry(sound);
            var child = new GameObject(slot, root.transform);
            // The source is filed under its slot name for the wiring below. If a slot stood twice
            // in the table, the later source would replace the earlier one here, while both child
            // objects would remain.
            sources[slot] = child.AddComponent<AudioSource>(s =>
            {
                s.clip = entry.Clip;
                s.volume = entry.Volume;
                s.loop = entry.Loop;
            });
        }
        // Added after the loop because the wiring reads the finished dictionary.
        root.AddComponent<SoundManager>(m =>
        {
            // Each lookup goes by name, not by position, so reordering the table changes only the
            // order of the children. A field whose slot is missing from the table throws
            // KeyNotFoundException here, while a table row without an assignment yields a child
            // that no field set here refers to.
            m.Sound_Menu = sources[nameof(SoundManager.Sound_Menu)];
            m.Sound_Button = sources[nameof(SoundManager.Sound_Button)];
            m.Sound_InGameBG = sources[nameof(SoundManager.Sound_InGameBG)];
            m.Sound_ChestCollect = sources[nameof(SoundManager.Sound_ChestCollect)];
            m.Sound_CoinsCollect = sources[nameof(SoundManager.Sound_CoinsCollect)];
            m.Sound_FishDying = sources[nameof(SoundManager.Sound_FishDying)];
            m.Sound_BossDying = sources[nameof(SoundManager.Sound_BossDying)];
            m.Sound_FishUnlock = sources[nameof(SoundManager.Sound_FishUnlock)];
            m.Sound_LavaBubbleSound = sources[nameof(SoundManager.Sound_LavaBubbleSound)];
            m.Sound_LavaPouringOnWater = sources[nameof(SoundManager.Sound_LavaPouringOnWater)];
            m.Sound_FishSoundOnLC = sources[nameof(SoundManager.Sound_FishSoundOnLC)];
            m.Sound_LevelFail = sources[nameof(SoundManager.Sound_LevelFail)];
            m.Sound_PinDrag = sources[nameof(SoundManager.Sound_PinDrag)];
            m.Sound_WaterComing = sources[nameof(SoundManager.Sound_WaterComing)];
            m.Sound_BombBlast = sources[nameof(SoundManager.Sound_BombBlast)];
            m.Sound_LevelComplete = sources[nameof(SoundManager.Sound_LevelComplete)];
            m.sound_keySpawn = sources[nameof(SoundManager.sound_keySpawn)];
            m.Sound_FishSwim = sources[nameof(SoundManager.Sound_FishSwim)];
            m.Sound_BossLevelBg = sources[nameof(SoundManager.Sound_BossLevelBg)];
            m.sound_coins = sources[nameof(SoundManager.sound_coins)];
        });
        return root;
    }
}
