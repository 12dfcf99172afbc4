using System.Collections;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Level;

/// <summary>
/// The fish's own trigger. It counts the water that reaches the fish and reports the win at exactly the
/// level's <see cref="waterLevel"/>-th particle; it counts the lava too, and the particle beyond
/// <see cref="lavaLevel"/> kills the fish. Its death routine also ends the fish when a creature touches it.
/// </summary>
public sealed class LcTrigger : Component
{
    private static readonly StaticSlot<LcTrigger?> InstanceSlot = new((LcTrigger?)null);

    public int waterLevel = 100;
    public int waterCount;
    public int lavaLevel = 100;
    public int lavaCount;
    public GameObject? menuFish;

    /// <summary>The goal trigger that woke last: the spawned fish's.</summary>
    public static LcTrigger? instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    private bool _dying;

    /// <summary>True from the moment the fish's death routine has begun.</summary>
    public bool IsDying => _dying;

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
