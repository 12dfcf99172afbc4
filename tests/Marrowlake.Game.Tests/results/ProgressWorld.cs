using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Results;

/// <summary>
/// The whole game booted headless with its sound manager, for the level selection and the chest box. Loads of
/// the level scenes are recorded instead of built, unless a test asks for the real ones.
/// </summary>
internal sealed class ProgressWorld : IDisposable
{
    public ProgressWorld(bool realLevelScenes = false)
    {
        // Each world bakes its own art: the app disposes its services, so a library shared between worlds
        // that run side by side would lose its pictures under another test's feet.
        Game = HeadlessGame.Start();
        if (!realLevelScenes)
            foreach (var name in SceneCatalogue.LevelSceneNames)
            {
                var scene = name;
                Game.App.Scenes.Register(scene, () => Loaded.Add(scene));
            }
        SoundManagerObject.Build();
        // A player past the daily bonus's first week: these tests look at the pages, not at the bonus over them.
        Engine.Storage.PlayerPrefs.SetInt(PrefKeys.DBWeek, 1);
        Host.Step();
    }

    public HeadlessGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public Engine.Audio.RecordingAudioBackend Audio => Game.Sound;
    /// <summary>Level scenes loaded, in order (when they are recorded).</summary>
    public List<string> Loaded { get; } = new();

    public static GameObject Named(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'");

    /// <summary>A star text with <paramref name="stars"/> for levels 1, 2, 3 … and "0" after them.</summary>
    public static string Stars(string stars) => stars.PadRight(StarText.Length, '0');

    public void Dispose() => Game.Dispose();
}
