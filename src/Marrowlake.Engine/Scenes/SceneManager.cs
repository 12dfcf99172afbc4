using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Services;

namespace Marrowlake.Engine.Scenes;

/// <summary>Scenes by name: each name has a builder that creates the scene's objects.</summary>
public sealed class SceneLoader
{
    private readonly App _app;
    private readonly Dictionary<string, Action> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneLoader(App app) => _app = app;

    public string ActiveSceneName { get; private set; } = "";
    public string? PendingScene => _pending;
    public IEnumerable<string> Names => _builders.Keys;
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action builder) => _builders[name] = builder;
    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public bool Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            if (_app.Options.Strict) throw new ArgumentException($"no scene named '{name}'");
            Log.Warn($"no scene named '{name}'; staying in '{ActiveSceneName}'");
            return false;
        }
        _pending = name;
        return true;
    }

    /// <summary>Builds a scene at once, with no previous scene to clear (the first scene of a run).</summary>
    public void LoadNow(string name)
    {
        if (!Load(name)) return;
        RunPendingLoad();
    }

    internal void RunPendingLoad()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        _app.DestroySceneObjects();
        ActiveSceneName = name;
        LoadCount++;
        using (_app.BeginConstruction())
            _app.Guard(_builders[name], $"building scene '{name}'");
        SceneLoaded?.Invoke(name);
    }
}

/// <summary>Scene loading for game code.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => App.Current.Scenes.Load(name);
    public static string ActiveSceneName => App.Current.Scenes.ActiveSceneName;
}
