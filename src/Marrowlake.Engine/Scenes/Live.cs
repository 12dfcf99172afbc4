namespace Marrowlake.Engine.Scenes;

/// <summary>The one test for "is this controller still there?": not null and not destroyed.</summary>
public static class Live
{
    public static bool Is(EngineObject? obj) => obj is not null && !obj.IsDestroyed;
    public static bool Is(GameObject? obj) => obj is not null && !obj.IsDestroyed;
    public static bool Is(Component? c) => c is not null && !c.IsDestroyed && !c.gameObject.IsDestroyed;
}
