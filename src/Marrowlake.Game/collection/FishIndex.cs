using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Collection;

/// <summary>Sits on a fish icon of the fish page and says which fish it shows.</summary>
public sealed class FishIndex : Component
{

    /// <summary>The icon created last.</summary>
    public static FishIndex? instance { get => ScreenSlot<FishIndex>.Value; set => ScreenSlot<FishIndex>.Value = value; }

    /// <summary>The fish index of this icon, 0 to 8.</summary>
    public int fishIndex;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
