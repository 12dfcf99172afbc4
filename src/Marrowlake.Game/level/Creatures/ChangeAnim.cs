using System.Collections;
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Tweening;

namespace Marrowlake.Game.Level;

/// <summary>
/// Every living creature of a level: the player's fish and the enemies. The fish waits behind the pins with a
/// blinking save-me bubble and, once rescued, swims off between two turning markers. An enemy patrols between
/// its own markers and dies of enough lava, or of a bomb or spikes it walks into. Whatever a creature touches
/// that is tagged "Player" kills the fish.
/// </summary>
public sealed class ChangeAnim : Component
{
    public const string SwimState = "swim";
    /// <summary>Lava contacts an enemy survives.</summary>
    public const int LavaContactsSurvived = 5;


    public bool isEnemy;
    public GameObject? enemyRightTrigger;
    public GameObject? enemyLeftTrigger;
    public Animator? myanimator;
    public Animator? myFishSadAnimator;
    public Animator? myFishHappyAnimator;
    public GameObject? happyFish;
    public GameObject? sadFish;
    public SpriteRenderer? fishDialogueBox;
    public SpriteRenderer? fishThankYouDialogueBox;
    public Sprite? saveMeSprite;
    public Sprite? thanksSprite;
    public Sprite? ohNoSprite;
    public Sprite? smileySprite;

    /// <summary>
    /// The creature that woke last. The level's enemies wake with the level, before the fish is spawned, so
    /// this is the fish.
    /// </summary>
    public static ChangeAnim? instance { get => ScreenSlot<ChangeAnim>.Value; set => ScreenSlot<ChangeAnim>.Value = value; }

    /// <summary>
    /// If both flags are set, right wins, because Update tests it first and clears the other. With
    /// neither set the creature stands still.
    /// </summary>
    public bool moveRight;
    public bool moveLeft;
    public float speed = 10f;
    /// <summary>
    /// Trigger and solid contacts add to this one count, so three of each make six and kill.
    /// </summary>
    public int enemytriggerToLavaCount;
    /// <summary>The bomb or spikes being handled.</summary>
    public GameObject? triggeredGameobject;
    public float enemySize = 1f;

    /// <summary>
    /// The size set in the scene, taken in Awake before any pop animation can change it; each pop
    /// starts by restoring it.
    /// </summary>
    private Vector3 _bubbleSize = Vector3.One;
    /// <summary>
    /// Set when lava kills the enemy. Later contacts may still raise the count but cannot start a
    /// second lava death.
    /// </summary>
    private bool _lavaKilled;

    protected override void Awake()
    {
        instance = this;
        if (fishDialogueBox is not null) _bubbleSize = fishDialogueBox.transform.localScale;
    }

    protected override void Start()
    {
        // The first bubble comes after 2 s, then 5 s on and 5 s off: visible from 2 to 7 s, 12 to
        // 17 s and so on.
        if (!isEnemy && LevelLinks.IsLevelControllerLive) Invoke(nameof(EnableSaveMeDialogueBox), 2f);
    }

    protected override void OnDestroy()
    {
        // Only the current holder empties the slot; otherwise a dying enemy would clear it after
        // the fish had taken it.
        if (instance == this) instance = null;
    }

    public void ChangeAnimState(string stateName)
    {
        var animator = isEnemy ? myanimator : myFishHappyAnimator;
        if (animator is not null && Live.Is(animator)) animator.Play(stateName);
    }

    // ---- movement ---------------------------------------------------------------------------------

    protected override void Update()
    {
        // Scaling by frame time makes speed world units per second, whatever the frame rate.
        float step = speed * App.Current.Time.deltaTime;
        if (isEnemy)
        {
            if (moveRight)
            {
                moveLeft = false;
                transform.position += PinAxes.RightOf(transform) * step;
                // An enemy has a positive x scale when moving right, the opposite of the fish, so
                // the two branches mirror the other way round.
                transform.localScale = new Vector3(enemySize, enemySize, enemySize);
            }
            if (moveLeft)
            {
                moveRight = false;
                transform.position += PinAxes.RightOf(transform) * -step;
                transform.localScale = new Vector3(-enemySize, enemySize, enemySize);
            }
            // Enemies stop here, so the level-complete condition below holds back the fish alone.
            return;
        }

        // The fish faces left at scale 1 and swims only while its level lets it swim off.
        if (!LevelLinks.IsFishMoveOnLevelComplete) return;
        if (moveRight)
        {
            moveLeft = false;
            transform.position += PinAxes.RightOf(transform) * step;
            transform.localScale = new Vector3(-1, 1, 1);
            // The bubble's x scale takes the sign of the fish's; under a mirrored parent the two
            // signs cancel, and the picture is not reversed.
            SetThanksScale(new Vector3(-0.7f, 0.7f, 0.7f));
        }
        if (moveLeft)
        {
            moveRight = false;
            transform.position += PinAxes.RightOf(transform) * -step;
            transform.localScale = Vector3.One;
            SetThanksScale(new Vector3(0.7f, 0.7f, 0.7f));
        }
    }

    private void SetThanksScale(Vector3 s)
    {
        if (fishThankYouDialogueBox is not null && Live.Is(fishThankYouDialogueBox)) fishThankYouDialogueBox.transform.localScale = s;
    }

    // ---- contacts ---------------------------------------------------------------------------------

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var go = other.gameObject;
        string name = go.name;
        // Reaching a marker sends the creature back the other way. Markers are matched by exact
        // object name, so renaming one in the scene stops the turn.
        if (name == "LeftTrigger") { moveRight = true; moveLeft = false; ChangeAnimState(SwimState); }
        if (name == "RightTrigger") { moveLeft = true; moveRight = false; ChangeAnimState(SwimState); }
        if (name == "EnemyLeftTrigger") { moveRight = true; moveLeft = false; }
        if (name == "EnemyRightTrigger") { moveLeft = true; moveRight = false; }

        if (go.CompareTag(LiquidTags.Lava) && isEnemy)
        {
            enemytriggerToLavaCount++;
            // Contacts 1 to 5 only count; the sixth kills.
            if (enemytriggerToLavaCount > LavaContactsSurvived && !_lavaKilled)
            {
                _lavaKilled = true;
                LevelLinks.PlaySound(LevelSound.Sound_LavaPouringOnWater);
                // The object lives on through the 1 s wait and the flicker, with Update still
                // running, so zero speed is what ends the patrol.
                speed = 0;
                if (Live.Is(enemyLeftTrigger)) enemyLeftTrigger!.SetActive(false);
                if (Live.Is(enemyRightTrigger)) enemyRightTrigger!.SetActive(false);
                var body = GetComponent<Rigidbody2D>();
                // With its box collider off the enemy would have nothing to rest on; a kinematic
                // body is not pulled down by gravity.
                if (body is not null) body.isKinematic = true;
                LevelLinks.ShowFishSmile();
                DisableBoxCollider();
                LevelLinks.SpawnSmokeParticle(gameObject);
                StartCoroutine(FlickerCoroutine(1f));
            }
        }

        if (go.CompareTag("Player"))
        {
            var goal = LcTrigger.instance;
            // Started on the goal rather than on this creature, so the coroutine does not depend
            // on this object staying alive. The goal must be active to run it.
            if (Live.Is(goal) && goal!.gameObject.activeInHierarchy) goal.StartCoroutine(goal.FlickerCoroutine(0.1f));
        }

        if (go.CompareTag("Bomb"))
        {
            // Invoke passes no arguments, so the object is kept in this field for the handler that
            // runs 0.3 s later.
            triggeredGameobject = go;
            Invoke(nameof(BombTriggerSuccessEvent), 0.3f);
        }

        if (go.CompareTag("Spikes"))
        {
            triggeredGameobject = go;
            Invoke(nameof(SpikesTriggerSuccessEvent), 0.3f);
        }
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!isEnemy || !collision.gameObject.CompareTag(LiquidTags.Lava)) return;
        // Solid contacts share the count with the trigger's.
        enemytriggerToLavaCount++;
        // Same limit as for triggers, and the flag also stops this path when the trigger path has
        // already begun the death.
        if (enemytriggerToLavaCount <= LavaContactsSurvived || _lavaKilled) return;
        _lavaKilled = true;
        LevelLinks.PlaySound(LevelSound.Sound_LavaPouringOnWater);
        LevelLinks.ShowFishSmile();
        DisableBoxCollider();
        var body = GetComponent<Rigidbody2D>();
        // Without a body physics no longer moves the enemy, so it stays in place while it
        // flickers.
        if (body is not null) Destroy(body);
        LevelLinks.SpawnSmokeParticle(gameObject);
        StartCoroutine(FlickerCoroutine(1f));
    }

    private void DisableBoxCollider()
    {
        var box = GetComponent<BoxCollider2D>();
        if (box is not null) box.enabled = false;
    }

    /// <summary>Whether a swinging pin has knocked this enemy out (or lava has already killed it).</summary>
    public bool IsDown => _lavaKilled || _knockedOut || _struckDown;
    private bool _knockedOut;
    private bool _struckDown;

    /// <summary>
    /// A bomb or spikes has killed this enemy: it stops where it fell and touches nothing more, so a dying
    /// creature neither slides on belly-up nor reaches the fish after its death has been counted.
    /// </summary>
    private void StopDead()
    {
        if (!isEnemy) return;
        _struckDown = true;
        speed = 0;
        moveLeft = moveRight = false;
        if (Live.Is(enemyLeftTrigger)) enemyLeftTrigger!.SetActive(false);
        if (Live.Is(enemyRightTrigger)) enemyRightTrigger!.SetActive(false);
        DisableBoxCollider();
    }

    /// <summary>
    /// A swinging pin has struck this enemy: it is knocked out at once, stops, and dies as it would on spikes,
    /// so the level counts it as killed.
    /// </summary>
    public void StruckBySwing()
    {
        if (!isEnemy || IsDown) return;
        _knockedOut = true;
        speed = 0;
        if (Live.Is(enemyLeftTrigger)) enemyLeftTrigger!.SetActive(false);
        if (Live.Is(enemyRightTrigger)) enemyRightTrigger!.SetActive(false);
        DisableBoxCollider();
        LevelLinks.ShowFishSmile();
        LevelLinks.SpawnSmokeParticle(gameObject);
        StartCoroutine(FlickerCoroutine(0f));
    }

    public void BombTriggerSuccessEvent()
    {
        LevelLinks.PlaySound(LevelSound.Sound_BombBlast);
        StopDead();
        var bomb = triggeredGameobject;
        if (Live.Is(bomb))
        {
            Destroy(bomb);
            LevelLinks.SpawnBombExplodeParticle(bomb!);
        }
        LevelLinks.ShowFishSmile();
        StartCoroutine(FlickerCoroutine(0.2f));
    }

    public void SpikesTriggerSuccessEvent()
    {
        if (Live.Is(triggeredGameobject)) Destroy(triggeredGameobject);
        StopDead();
        LevelLinks.ShowFishSmile();
        StartCoroutine(FlickerCoroutine(0.2f));
    }

    /// <summary>The creature's death: it flickers ever faster for about 2 s and is gone; the level counts its enemy as killed.</summary>
    public IEnumerator FlickerCoroutine(float delayBeforeStart)
    {
        yield return new WaitForSeconds(delayBeforeStart);
        LevelLinks.PlaySound(LevelSound.Sound_BossDying);
        LevelLinks.MarkEnemyKilled();
        var renderers = GetComponentsInChildren<Renderer>();
        if (renderers.Count == 0)
        {
            Destroy(gameObject);
            yield break;
        }
        yield return DeathFlicker.Run(gameObject, renderers);
        Destroy(gameObject);
    }

    // ---- speech bubbles ---------------------------------------------------------------------------

    /// <summary>Shows the bubble with a picture, springing it up from nothing to its own size over 0.5 s.</summary>
    private void ShowBubble(Sprite? picture)
    {
        if (fishDialogueBox is null || !Live.Is(fishDialogueBox)) return;
        var box = fishDialogueBox.gameObject;
        box.SetActive(true);
        PopBubble(picture);
    }

    /// <summary>
    /// Sets picture and size but does not switch the bubble on; ShowBubble does that first.
    /// </summary>
    private void PopBubble(Sprite? picture)
    {
        if (fishDialogueBox is null || !Live.Is(fishDialogueBox)) return;
        var box = fishDialogueBox.gameObject;
        // From its own size, not from wherever an unfinished pop left it.
        box.transform.localScale = _bubbleSize;
        Tween.ScaleFrom(box, TweenArgs.New.Scale(Vector3.Zero).Time(0.5f).Ease(EaseType.spring));
        fishDialogueBox.sprite = picture;
    }

    private bool ThanksShowing => fishThankYouDialogueBox is not null && Live.Is(fishThankYouDialogueBox) && fishThankYouDialogueBox.gameObject.activeSelf;

    public void EnableSaveMeDialogueBox()
    {
        // Returning without a new Invoke ends the save-me cycle for good once the fish has been
        // rescued.
        if (ThanksShowing) return;
        ShowBubble(saveMeSprite);
        Invoke(nameof(DisableSaveMeDialogueBox), 5f);
    }

    public void DisableSaveMeDialogueBox()
    {
        if (fishDialogueBox is not null && Live.Is(fishDialogueBox)) fishDialogueBox.gameObject.SetActive(false);
        // Runs even if the bubble is gone, since this call is what keeps the cycle going.
        Invoke(nameof(EnableSaveMeDialogueBox), 5f);
    }

    public void EnableOhNoDialogueBox()
    {
        // Cancelling the pending hide keeps this picture up, and as only the hide schedules the
        // next save-me bubble, the cycle stops too.
        CancelInvoke(nameof(DisableSaveMeDialogueBox));
        ShowBubble(ohNoSprite);
    }

    /// <summary>
    /// Leaves the timers alone, so a save-me hide already pending will also take this picture down.
    /// </summary>
    public void EnableSmileyDialogueBox() => ShowBubble(smileySprite);

    public void EnableThanksDialogueBox()
    {
        if (fishDialogueBox is not null && Live.Is(fishDialogueBox)) fishDialogueBox.gameObject.SetActive(false);
        if (fishThankYouDialogueBox is not null && Live.Is(fishThankYouDialogueBox)) fishThankYouDialogueBox.gameObject.SetActive(true);
        PopBubble(thanksSprite);
    }

    /// <summary>The rescue: a happy look, the thank-you bubble a second later.</summary>
    public void ShowFishHappy()
    {
        LevelLinks.PlaySound(LevelSound.Sound_FishUnlock);
        LevelLinks.PlaySound(LevelSound.Sound_FishSwim);
        // The save-me cycle is not cancelled here; it ends at its next turn after the thank-you
        // bubble becomes active.
        Invoke(nameof(EnableThanksDialogueBox), 1f);
        if (Live.Is(happyFish)) happyFish!.SetActive(true);
        if (Live.Is(sadFish)) sadFish!.SetActive(false);
    }
}
