using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// Puts a boss's picture and its blink into its figure the first time the figure is shown: a level scene
/// holds all ten bosses but shows at most one, so the other nine are never drawn or baked.
/// </summary>
public sealed class BossFigureArt : Component
{
    public int boss = 1;

    /// <summary>Seconds the eyes stay open, then shut.</summary>
    public const float OpenSeconds = 2.5f;
    public const float ShutSeconds = 0.15f;

    protected override void Awake()
    {
        var art = LevelPieces.BossArt(boss);
        var face = LevelArt.AddSprite(gameObject, "Face", art, 0);
        var blink = gameObject.AddComponent<Animator>();
        blink.AddState("idle", new AnimationClip("idle", OpenSeconds + ShutSeconds).Sprites("Face",
            new Keyframe<Sprite?>(0, face.sprite), new Keyframe<Sprite?>(OpenSeconds, LevelArt.Sprite(art + "_blink"))));
        blink.defaultState = "idle";
        GetComponent<SpriteFigure>()?.RefreshParts();
    }
}
