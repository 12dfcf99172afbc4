using System.Numerics;
using Marrowlake.Engine.Effects;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Tweening;

namespace Marrowlake.Game.Level;

/// <summary>
/// A heavy falling rock. Landing on a wooden box smashes it (and the rock crumbles soon after); landing on a
/// button presses it down and sets a wheel turning for the rest of the level.
/// </summary>
public sealed class Rock : Component
{
    public const string WoodBoxName = "woodbox";
    public const string ButtonTag = "Button";

    /// <summary>The effect shown where a wooden box breaks.</summary>
    public Prefab? collisionParticleEffect;
    public GameObject? triggeredGameobject;
    public GameObject? woodCircle;
    public bool rotateNow;
    /// <summary>Degrees per second the wheel turns once the button is down.</summary>
    public float speed = 250f;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.gameObject;
        if (other.name == WoodBoxName)
        {
            LevelLinks.PlaySound(LevelSound.Sound_BombBlast);
            triggeredGameobject = other;
            Invoke(nameof(BombTriggerSuccessEvent), 0.1f);
        }
        if (other.CompareTag(ButtonTag))
        {
            triggeredGameobject = other;
            Invoke(nameof(ButtonTriggerSuccessEvent), 0.1f);
        }
    }

    public void BombTriggerSuccessEvent()
    {
        var box = triggeredGameobject;
        if (Live.Is(box)) Destroy(box);
        LevelLinks.ShowFishSmile();
        if (box is not null) SpawnParticleEffects(box);
        Destroy(gameObject, 0.8f);
    }

    public void ButtonTriggerSuccessEvent()
    {
        if (Live.Is(triggeredGameobject))
            Tween.MoveTo(triggeredGameobject, TweenArgs.New.Y(-6f).Time(0.5f).IsLocal());
        rotateNow = true;
    }

    /// <summary>The break effect where the object stood, unrotated.</summary>
    public void SpawnParticleEffects(GameObject at)
    {
        // A level that names no break effect still shows the box going: a puff of smoke where it stood.
        if (collisionParticleEffect is null) ParticleEffect.Spawn(EffectKind.Smoke, at.transform.position);
        else Instantiate(collisionParticleEffect, at.transform.position, 0f);
    }

    protected override void Update()
    {
        if (rotateNow && Live.Is(woodCircle))
            woodCircle!.transform.localRotationZ += App.Current.Time.deltaTime * speed;
    }
}
