using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Core;

/// <summary>
/// The components in the scenes, hidden ones included, that answer to <typeparamref name="T"/>: an interface
/// that a lower folder owns and a screen of a higher folder implements, so the lower one can ask without
/// knowing the screen's class. Each screen answers only while it is the live one of its kind.
/// </summary>
public static class Answering<T> where T : class
{
    public static IEnumerable<T> All()
    {
        foreach (var c in EngineObject.FindObjectsOfType<Component>(includeInactive: true))
            if (c is T t) yield return t;
    }

    /// <summary>Asks each of them in turn.</summary>
    public static void Each(Action<T> call)
    {
        foreach (var t in All().ToList()) call(t);
    }
}
