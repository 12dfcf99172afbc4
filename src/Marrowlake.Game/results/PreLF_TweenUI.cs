using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Shell;

namespace Marrowlake.Game.Results;

/// <summary>
/// The entrance of the panel that comes before the fail page: hidden when it first shows, back half a
/// second later with its parts arriving one by one, side panels from ±2000.
/// </summary>
public sealed class PreLF_TweenUI : Component
{
    private static readonly StaticSlot<PreLF_TweenUI?> InstanceSlot = new((PreLF_TweenUI?)null);
    public static PreLF_TweenUI? _instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    public const float ShowAfter = 0.5f;
    public const float StartDelay = 0.15f;
    public const float AlphaStep = 0.1f;
    public const float DropStep = 0.2f;
    public const float ScaleStep = 0.1f;
    public const float SideStep = 0.1f;
    public const float SideDistance = 2000f;

    public List<GameObject?> ScaleObj = new();
    public List<GameObject?> MoveObj = new();
    public List<GameObject?> MoveObj_FromDown = new();
    public List<GameObject?> MoveObj_FromRight = new();
    public List<GameObject?> MoveObj_FromLeft = new();
    public List<GameObject?> AlphaObjs = new();

    protected override void Awake()
    {
        _instance = this;
        gameObject.SetActive(false);
        Invoke(nameof(Call_TweenIn), ShowAfter);
    }

    protected override void OnDisable() => Call_TweenOut();

    public void Call_TweenIn()
    {
        gameObject.SetActive(true);
        PanelEntrance.ShrinkAll(ScaleObj);
        PanelEntrance.MakeTransparent(AlphaObjs);
        float d = PanelEntrance.AfterAlpha(AlphaObjs, StartDelay, AlphaStep);
        d = PanelEntrance.MoveFromY(MoveObj, 1000f, d, DropStep);
        d = PanelEntrance.ScaleIn(ScaleObj, d, ScaleStep);
        d = PanelEntrance.MoveFromY(MoveObj_FromDown, -1000f, d, SideStep);
        d = PanelEntrance.MoveFromX(MoveObj_FromLeft, -SideDistance, d, SideStep);
        PanelEntrance.MoveFromX(MoveObj_FromRight, SideDistance, d, SideStep);
    }

    public void Call_TweenOut() => gameObject.SetActive(false);
}
