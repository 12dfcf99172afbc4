using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Tweening;

namespace Marrowlake.Game.Collection;

/// <summary>
/// A large figure of the fish page swimming back and forth between two turning markers ("LeftTrigger" and
/// "RightTrigger"). It faces left at scale 1 and mirrors itself to swim right. A boss figure does not swim
/// in place but shows its waiting bubble for 3 s in every 5 s, the first time 2 s after it is turned on.
/// </summary>
public sealed class UpgradeFishMovement : Component
{
    public const string SwimState = "swim";
    public const float FirstBubbleAfter = 2f;
    public const float BubbleShownFor = 3f;
    public const float BubbleHiddenFor = 2f;
    public const float BubblePopSeconds = 0.5f;
    public const float BubbleScale = 0.8f;

    public bool moveRight;
    public bool moveLeft;
    /// <summary>Units per second.</summary>
    public float speed = 10f;
    public Animator? myanimator;
    public bool isBoss;
    /// <summary>The speech bubble of a boss figure.</summary>
    public GameObject? iAmWaitingDialogue;

    protected override void OnEnable()
    {
        if (isBoss)
        {
            // One bubble cycle at a time, however often the figure is turned on.
            CancelInvoke(nameof(EnableWaitingDialogueBox));
            CancelInvoke(nameof(DisableWaitingDialogueBox));
            Invoke(nameof(EnableWaitingDialogueBox), FirstBubbleAfter);
        }
        else if (myanimator is not null && Live.Is(myanimator)) myanimator.Play(SwimState);
        transform.localScale = Vector3.One;
        moveRight = false;
        moveLeft = true;
    }

    protected override void OnDisable()
    {
        CancelInvoke(nameof(EnableWaitingDialogueBox));
        CancelInvoke(nameof(DisableWaitingDialogueBox));
        if (Live.Is(iAmWaitingDialogue)) iAmWaitingDialogue!.SetActive(false);
    }

    public void EnableWaitingDialogueBox()
    {
        if (Live.Is(iAmWaitingDialogue))
        {
            var bubble = iAmWaitingDialogue!;
            bubble.SetActive(true);
            Tween.ScaleFrom(bubble, TweenArgs.New.X(0f).Y(0f).Time(BubblePopSeconds).Ease(EaseType.spring));
        }
        Invoke(nameof(DisableWaitingDialogueBox), BubbleShownFor);
    }

    public void DisableWaitingDialogueBox()
    {
        if (Live.Is(iAmWaitingDialogue)) iAmWaitingDialogue!.SetActive(false);
        Invoke(nameof(EnableWaitingDialogueBox), BubbleHiddenFor);
    }

    protected override void Update()
    {
        float step = speed * App.Current.Time.deltaTime;
        // Its right axis by rotation alone: the mirroring scale must not turn the way it swims.
        float a = transform.rotationZ * (MathF.PI / 180f);
        var right = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
        if (moveRight)
        {
            moveLeft = false;
            transform.position += right * step;
            transform.localScale = new Vector3(-1, 1, 1);
            SetBubbleScale(new Vector3(-BubbleScale, BubbleScale, BubbleScale));
        }
        if (moveLeft)
        {
            moveRight = false;
            transform.position += right * -step;
            transform.localScale = Vector3.One;
            SetBubbleScale(new Vector3(BubbleScale, BubbleScale, BubbleScale));
        }
    }

    private void SetBubbleScale(Vector3 scale)
    {
        if (Live.Is(iAmWaitingDialogue) && !Tween.IsTweening(iAmWaitingDialogue)) iAmWaitingDialogue!.transform.localScale = scale;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        string name = other.gameObject.name;
        if (name == "LeftTrigger") { moveRight = true; moveLeft = false; }
        if (name == "RightTrigger") { moveRight = false; moveLeft = true; }
    }
}
