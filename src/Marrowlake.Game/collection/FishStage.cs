using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Collection;

/// <summary>
/// Shows the fish page's stage (the world where its large figures swim, with its own camera) exactly while
/// the page is shown. It sits before the page on the page's object, so the stage is up by the time the page
/// places its figure.
/// </summary>
public sealed class FishStage : Component
{
    public GameObject? stage;

    protected override void OnEnable()
    {
        if (Live.Is(stage)) stage!.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (Live.Is(stage)) stage!.SetActive(false);
    }
}
