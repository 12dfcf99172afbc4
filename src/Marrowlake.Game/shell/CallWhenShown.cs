using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;

namespace Marrowlake.Game.Shell;

/// <summary>Runs the calls bound in the scene each time its object shows (the menu's loading page starts its bar so).</summary>
public sealed class CallWhenShown : Component
{
    public UIEvent onShown = new();

    protected override void OnEnable() => onShown.Invoke();
}
