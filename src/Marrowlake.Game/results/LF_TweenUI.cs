using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Shell;

namespace Marrowlake.Game.Results;

/// <summary>
/// The fail page's entrance. When the page first shows it hides itself and comes straight back with its
/// parts arriving one by one; its side panels slide in from far off (±4000), and its scale-ins keep a
/// delay of their own that grows from part to part and is never reset.
/// </summary>
public sealed class LF_TweenUI : Component
{
    private static readonly StaticSlot<LF_TweenUI?> InstanceSlot = new((LF_TweenUI?)null);
    public static LF_TweenUI? _instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    public const float StartDelay = 0.15f;
    public const float AlphaStep = 0.1f;
    public const float DropStep = 0.2f;
    public const float ScaleStep = 0.13f;
    public const float SideStep = 0.1f;
    public const float SideDistance = 4000f;

    public List<GameObject?> ScaleObj = new();
    public List<GameObject?> MoveObj = new();
    public List<GameObject?> MoveObj_FromDown = new();
    public List<GameObject?> MoveObj_FromRight = new();
    public List<GameObject?> MoveObj_FromLeft = new();
    public List<GameObject?> AlphaObjs = new();

    /// <summary>Delay of the next scale-in; starts at the scene's value (0 when none).</summary>
    public float _scaledelay;

    protected override void Awake()
    {
        _instance = this;
        PanelEntrance.MakeTransparent(AlphaObjs);
        gameObject.SetActive(false);
        // A timed call still fires while the page is hidden, and shows it again.
        Invoke(nameof(Call_TweenIn), 0f);
    }

    protected override void OnDisable() => Call_TweenOut();

    public void Call_TweenIn()
    {
        gameObject.SetActive(true);
        PanelEntrance.ShrinkAll(ScaleObj);
        float d = PanelEntrance.AfterAlpha(AlphaObjs, StartDelay, AlphaStep);
        d = PanelEntrance.MoveFromY(MoveObj, 1000f, d, DropStep);
        _scaledelay = PanelEntrance.ScaleIn(ScaleObj, _scaledelay, ScaleStep);
        d = PanelEntrance.MoveFromY(MoveObj_FromDown, -1000f, d, SideStep);
        d = PanelEntrance.MoveFromX(MoveObj_FromLeft, -SideDistance, d, SideStep);
        PanelEntrance.MoveFromX(MoveObj_FromRight, SideDistance, d, SideStep);
    }

    public void Call_TweenOut() => gameObject.SetActive(false);
}
