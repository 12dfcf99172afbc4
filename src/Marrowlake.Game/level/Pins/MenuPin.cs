using System.Collections;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Level;

/// <summary>
/// The main menu's decorative pins. They slide and drag like the level pin but make no sound and touch no
/// help; every stop, while the menu is up, starts the way into the original puzzle scene: 3 s later the
/// menu's loading page shows, and 1 s after that the scene loads. The first load ends the menu and with it
/// every other such routine.
/// </summary>
public abstract class MenuPin : OneAxisPin
{
    public const string OriginalScene = SceneCatalogue.OriginalScene;

    protected override bool TapDismissesHelp => false;

    protected override void AfterStop()
    {
        if (MenuPinLink.Current.IsMenuLive()) StartCoroutine(OpenOriginalScene());
    }

    private IEnumerator OpenOriginalScene()
    {
        yield return new WaitForSeconds(3f);
        MenuPinLink.Current.ShowLoadingPage();
        yield return new WaitForSeconds(1f);
        SceneManager.LoadScene(OriginalScene);
    }
}

/// <summary>The first of the menu's pins (its object is named "DragPin1").</summary>
public sealed class DragPin1 : MenuPin
{
    protected override string DragObjectName => "DragPin1";
}

/// <summary>The second of the menu's pins (its object is named "DragPin2").</summary>
public sealed class DragPin2 : MenuPin
{
    protected override string DragObjectName => "DragPin2";
}

/// <summary>The third of the menu's pins (its object is named "DragPin3").</summary>
public sealed class DragPin3 : MenuPin
{
    protected override string DragObjectName => "DragPin3";
}
