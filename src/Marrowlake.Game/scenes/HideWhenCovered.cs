using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// Hides its object as soon as <see cref="cover"/> shows: a badge over the level has said its piece once a
/// page opens over the level, and must not sit on top of that page.
/// </summary>
public sealed class HideWhenCovered : Component
{
    public GameObject? cover;

    protected override void LateUpdate()
    {
        if (Live.Is(cover) && cover!.activeInHierarchy) gameObject.SetActive(false);
    }
}
