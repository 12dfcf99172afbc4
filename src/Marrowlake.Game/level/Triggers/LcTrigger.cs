using System.Collections;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.Time;

namespace Marrowlake.Game.Level;

/// <summary>
/// The fish's own trigger. It counts the water that reaches the fish and reports the win at exactly the
/// level's <see cref="waterLevel"/>-th particle; it counts the lava too, and the particle beyond
/// <see cref="lavaLevel"/> kills the fish. Its death routine also ends the fish when a creature touches it.
/// </summary>
public sealed class LcTrigger : Component
{

    public int waterLevel = 100;
    public int waterCount;
    public int lavaLevel = 100;
    public int lavaCount;
    public GameObject? menuFish;

    /// <summary>The goal trigger that woke last: the spawned fish's.</summary>
    public static LcTrigger? instance { get => ScreenSlot<LcTrigger>.Value; set => ScreenSlot<LcTrigger>.Value = value; }

    private bool _dying;
    private int _steps;
    private int _shortSteps;

    /// <summary>True from the moment the fish's death routine has begun.</summary>
    public bool IsDying => _dying;

    /// <summary>True once the level was lost because too little water was left for the fish ever to get its share.</summary>
    public bool RanOutOfWater { get; private set; }

    /// <summary>Fixed steps between two looks at the water left: each look walks over every particle.</summary>
    public const int StepsBetweenWaterLooks = 15;

    /// <summary>
    /// How long the water must stay short before the level is lost: a drop that has just come into the trigger is
    /// counted a step after it arrives, and a look must not catch it between the two.
    /// </summary>
    public const float ShortageSeconds = 0.5f;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var go = other.gameObject;
        if (go.CompareTag(LiquidTags.Water))
        {
            waterCount++;
            // Exactly at the level's count, once: every later drop is counted and changes nothing.
            if (waterCount == waterLevel)
            {
                var fish = ChangeAnim.instance;
                if (Live.Is(fish))
                {
                    fish!.moveLeft = true;
                    fish.ShowFishHappy();
                }
                Invoke(nameof(SetFishParentToNull), 1f);
                LoadLC();
            }
        }

        if (go.CompareTag(LiquidTags.Lava))
        {
            lavaCount++;
            if (lavaCount > lavaLevel)
            {
                var fish = ChangeAnim.instance;
                if (Live.Is(fish)) fish!.EnableOhNoDialogueBox();
                // With its trigger off the fish hears of nothing more.
                var box = GetComponent<BoxCollider2D>();
                if (box is not null) box.enabled = false;
                LevelLinks.SpawnSmokeParticle(gameObject);
                StartCoroutine(FlickerCoroutine(1f));
            }
        }
    }

    // A level must always be decided: once the water still in play and what the sources will still pour can no
    // longer bring the count to the level's water, nothing the player does can win, so the fish is lost the
    // way lava loses it (the oh-no bubble, the death routine, then the fail page) and the page says why.
    protected override void FixedUpdate()
    {
        if (_dying || ++_steps % StepsBetweenWaterLooks != 0) return;
        int needed = waterLevel - waterCount;
        // Judged only while the level is in play (its clock runs once the intro is over), never before its water is poured.
        if (needed <= 0 || !Timer.isTimerStart || !LevelLinks.IsLevelUndecided || WaterLeft.CanStillBring(this, needed))
        {
            _shortSteps = 0;
            return;
        }
        _shortSteps += StepsBetweenWaterLooks;
        if (_shortSteps * GameTime.FixedStepTicks >= GameTime.ToTicks(ShortageSeconds)) RunOutOfWater();
    }

    private void RunOutOfWater()
    {
        RanOutOfWater = true;
        LevelLinks.SetFailReason(WordIDs.NotEnoughWaterID);
        var fish = ChangeAnim.instance;
        if (Live.Is(fish)) fish!.EnableOhNoDialogueBox();
        // No late drop may report a win while the fish is dying.
        var box = GetComponent<BoxCollider2D>();
        if (box is not null) box.enabled = false;
        StartCoroutine(FlickerCoroutine(1f));
    }

    /// <summary>Reports the win to the level controller.</summary>
    public void LoadLC() => LevelLinks.ReportWin();

    /// <summary>Shows the fail page at once.</summary>
    public void LoadLF() => LevelLinks.LoadLevelFail();

    /// <summary>On a drag-pin level the rescued fish lets go of the pin it rode on.</summary>
    public void SetFishParentToNull()
    {
        if (LevelLinks.IsDragPinLevel) transform.SetParent(null);
    }

    /// <summary>
    /// The fish's death: after the delay it flickers for about 2 s and is gone, and the fail page follows 2 s
    /// later. A fish dies once: lava and creatures may both ask, and so may a creature touching it again.
    /// </summary>
    public IEnumerator FlickerCoroutine(float delayBeforeStart)
    {
        if (_dying) yield break;
        _dying = true;
        yield return new WaitForSeconds(delayBeforeStart);
        LevelLinks.PlaySound(LevelSound.Sound_FishDying);
        var renderers = GetComponentsInChildren<Renderer>();
        if (renderers.Count > 0) yield return DeathFlicker.Run(renderers);
        LevelLinks.LoadLevelFailAfter(2f);
        Destroy(gameObject);
    }
}
