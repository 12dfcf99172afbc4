using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Shell;

/// <summary>Keeps its object (and everything under it) across scene loads.</summary>
public sealed class DontDestroyOnLoad : Component
{
    protected override void Awake() => EngineObject.DontDestroyOnLoad(gameObject);
}
