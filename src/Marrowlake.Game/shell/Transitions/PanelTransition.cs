using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Shell;

/// <summary>
/// A panel's entrance, on the panel's root object. The scene fills the lists with the panel's parts; when
/// the entrance runs, the panel shows, the scale parts shrink to nothing, and every part then drops, pops,
/// rises or slides into the place it has in the scene, one after another, as the member's
/// <see cref="EntranceStyle"/> stages it. The members of the family (one class per panel, named
/// <c>…_TweenUI</c>) differ only in that style.
/// <para>
/// Hiding the panel's object calls <see cref="Call_TweenOut"/>, which hides the panel itself: a panel
/// hidden along with a parent stays hidden when the parent shows again, until it is shown on its own.
/// </para>
/// </summary>
public abstract class PanelTransition : Component, PanelEntrance.IParts
{
    /// <summary>Parts popped in by scale, from 0 to 1.</summary>
    public List<GameObject?> ScaleObj = new();
    /// <summary>Parts dropped in from above (world y 1000).</summary>
    public List<GameObject?> MoveObj = new();
    /// <summary>Parts rising from below (world y −1000).</summary>
    public List<GameObject?> MoveObj_FromDown = new();
    /// <summary>Parts sliding in from the right.</summary>
    public List<GameObject?> MoveObj_FromRight = new();
    /// <summary>Parts sliding in from the left.</summary>
    public List<GameObject?> MoveObj_FromLeft = new();

    private float _ownDelay;

    /// <summary>How this panel enters.</summary>
    protected abstract EntranceStyle Style { get; }

    /// <summary>The see-through images, for members that have them.</summary>
    protected virtual IReadOnlyList<GameObject?>? Fades => null;

    /// <summary>Puts this component in its class's <c>_instance</c> slot.</summary>
    protected abstract void Register();

    /// <summary>The running delay an entrance starts from; a member that keeps it in a field reads it here.</summary>
    protected virtual float RunningDelay
    {
        get => Style.StartDelay;
        set { }
    }

    /// <summary>The delay of the groups that keep their own (<see cref="EntranceDelay.Own"/>); never reset.</summary>
    protected virtual float OwnDelay
    {
        get => _ownDelay;
        set => _ownDelay = value;
    }

    /// <summary>Called each time the entrance is set going, just before it is (or is timed to be) played.</summary>
    protected virtual void OnEntranceStarting() { }

    protected override void Awake()
    {
        var style = Style;
        if (style.Start != EntranceStart.Once) return;
        Register();
        if (style.HideUntilEntrance) gameObject.SetActive(false);
        if (style.Fade == FadeTime.AtStart) Fade();
        OnEntranceStarting();
        // A timed call by name fires while the panel is hidden, and shows it.
        Invoke(nameof(Call_TweenIn), style.StartAfter ?? 0f);
    }

    protected override void OnEnable()
    {
        var style = Style;
        if (style.Start != EntranceStart.EachEnable) return;
        Register();
        if (style.Fade == FadeTime.AtStart) Fade();
        OnEntranceStarting();
        if (style.StartAfter is { } after) Invoke(nameof(Call_TweenIn), after);
        else Call_TweenIn();
    }

    protected override void OnDisable() => Call_TweenOut();

    /// <summary>Shows the panel (unless its style says not to) and plays its entrance. Started by the panel itself, as its style says.</summary>
    public void Call_TweenIn()
    {
        var style = Style;
        if (style.ShowsPanel) gameObject.SetActive(true);
        PanelEntrance.ShrinkAll(ScaleObj);
        if (style.Fade == FadeTime.InTweenIn) Fade();
        float own = OwnDelay;
        RunningDelay = PanelEntrance.Run(this, style.Steps, RunningDelay, ref own);
        OwnDelay = own;
    }

    /// <summary>Hides the panel at once, without animation.</summary>
    public void Call_TweenOut() => gameObject.SetActive(false);

    IReadOnlyList<GameObject?>? PanelEntrance.IParts.PartsOf(EntranceGroup group) => group switch
    {
        EntranceGroup.Alpha => Fades,
        EntranceGroup.Drop => MoveObj,
        EntranceGroup.Scale => ScaleObj,
        EntranceGroup.Rise => MoveObj_FromDown,
        EntranceGroup.FromLeft => MoveObj_FromLeft,
        _ => MoveObj_FromRight,
    };

    private void Fade() => PanelEntrance.MakeTransparent(Fades, Style.FadeAlpha);
}

/// <summary>A member of the family, with its class-wide <c>_instance</c>: the member's live component.</summary>
public abstract class PanelTransition<TSelf> : PanelTransition where TSelf : PanelTransition<TSelf>
{

    /// <summary>The member's live component (the last one that registered).</summary>
    public static TSelf? _instance { get => ScreenSlot<TSelf>.Value; set => ScreenSlot<TSelf>.Value = value; }

    protected sealed override void Register() => _instance = (TSelf)this;
}

/// <summary>A member that also lists images made see-through (<c>AlphaObjs</c>).</summary>
public abstract class FadingPanelTransition<TSelf> : PanelTransition<TSelf> where TSelf : FadingPanelTransition<TSelf>
{
    /// <summary>
    /// Images whose colour keeps its red, green and blue and takes the style's alpha. Nothing fades them back
    /// in; each set entry only pushes the later parts back by the member's alpha step.
    /// </summary>
    public List<GameObject?> AlphaObjs = new();

    protected sealed override IReadOnlyList<GameObject?>? Fades => AlphaObjs;
}
