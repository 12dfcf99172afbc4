using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// Shows <see cref="target"/> only while none of <see cref="others"/> shows: "come back tomorrow" must not
/// stand under a reward that is waiting to be collected today.
/// </summary>
public sealed class ShownWhileNoneShown : Component
{
    public GameObject? target;
    public List<GameObject?> others = new();

    protected override void OnEnable() => Refresh();
    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (!Live.Is(target)) return;
        bool show = !others.Any(o => Live.Is(o) && o!.activeSelf);
        if (target!.activeSelf != show) target.SetActive(show);
    }
}
