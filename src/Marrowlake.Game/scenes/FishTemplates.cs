/*
 * Provides the fish as prefabs whose objects are built by code. All lists one prefab per skin,
 * with the skin number as list index, and Of wraps Build in a delegate, so art and level data are
 * read when the prefab runs it, not when the list is made. Build starts the fish sad, with the
 * happy look and both bubbles hidden, and gives ChangeAnim the references to them.
 */
using System.Numerics;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// The nine fish a level can spawn, one template per skin. A fish is tagged "Player" (a creature touching
/// it is fatal), carries its goal trigger, its sad and happy looks and its two speech bubbles.
/// </summary>
public static class FishTemplates
{
    /// <summary>
    /// Raising this needs four more pictures per skin: sad, happy, swim1 and swim2, numbered from
    /// 0.
    /// </summary>
    public const int Skins = 9;
    /// <summary>Where the bubble's tail sits, above the fish's head.</summary>
    public static readonly Vector3 BubbleOffset = new(-1.0f, 2.05f, 0);
    /// <summary>
    /// Measured as a fraction of the picture, near its lower left; this point of the bubble lands
    /// on BubbleOffset.
    /// </summary>
    public static readonly Vector2 BubblePivot = new(0.23f, 0.04f);

    public static List<Prefab?> All() => Enumerable.Range(0, Skins).Select(i => (Prefab?)Of(i)).ToList();

    public static Prefab Of(int skin) => new("Fish_" + skin, () => Build(skin));

    private static GameObject Build(int skin)
    {
        var fish = new GameObject("Fish") { tag = "Player" };
        var trigger = fish.AddComponent<BoxCollider2D>();
        trigger.isTrigger = true;
        trigger.size = new Vector2(3.4f, 2.6f);

        var sad = LevelArt.AddSprite(fish, "SadFish", $"fish_{skin}_sad", LevelLayers.Fish);
        var happy = LevelArt.AddSprite(fish, "HappyFish", $"fish_{skin}_happy", LevelLayers.Fish);
        happy.gameObject.SetActive(false);
        var anim = happy.gameObject.AddComponent<Animator>();
        anim.AddState("idle", new AnimationClip("idle", 1f).Sprites("", new Keyframe<Sprite?>(0, happy.sprite)));
        // Two pictures at 0.15 seconds each fill the 0.3 second clip exactly; change the two
        // numbers together.
        anim.AddState("swim", new AnimationClip("swim", 0.3f).FlipBook("", 0.15f,
            LevelArt.Sprite($"fish_{skin}_swim1"), LevelArt.Sprite($"fish_{skin}_swim2")));
        anim.defaultState = "idle";

        var bubble = LevelArt.AddSprite(fish, "DialogueBox", "bubble_saveme", LevelLayers.Bubbles, BubblePivot);
        bubble.transform.localPosition = BubbleOffset;
        bubble.gameObject.SetActive(false);
        var thanks = LevelArt.AddSprite(fish, "ThankYouBox", "bubble_thanks", LevelLayers.Bubbles, BubblePivot);
        thanks.transform.localPosition = BubbleOffset;
        // Scaling works around the pivot, so the smaller bubble's tail stays at the same spot
        // above the head.
        thanks.transform.localScale = new Vector3(0.7f, 0.7f, 0.7f);
        thanks.gameObject.SetActive(false);

        fish.AddComponent<BubblePlacement>(b =>
        {
            b.bubble = bubble;
            b.size = LevelArt.WorldSize("bubble_saveme");
            b.pivot = BubblePivot;
        });

        // The goal trigger counts to the level's own water and lava levels.
        var level = GameManager.instance?.myLevelObj?.GetComponent<LevelFromFile>()?.Level;
        // The levels are copied once, so the level must be set on GameManager before the fish is
        // built. With no manager, level object or level file, LevelFileDefaults applies.
        fish.AddComponent<LcTrigger>(t =>
        {
            t.waterLevel = level?.WaterLevel ?? LevelFileDefaults.WaterLevel;
            t.lavaLevel = level?.LavaLevel ?? LevelFileDefaults.LavaLevel;
        });
        fish.AddComponent<ChangeAnim>(c =>
        {
            c.isEnemy = false;
            c.myFishHappyAnimator = anim;
            c.happyFish = happy.gameObject;
            c.sadFish = sad.gameObject;
            c.fishDialogueBox = bubble;
            c.fishThankYouDialogueBox = thanks;
            c.saveMeSprite = bubble.sprite;
            c.thanksSprite = thanks.sprite;
            // Cut with the same pivot as the first bubble, so showing either picture in its place
            // does not shift the tail.
            c.ohNoSprite = LevelArt.Sprite("bubble_ohno", BubblePivot);
            c.smileySprite = LevelArt.Sprite("bubble_smile", BubblePivot);
        });
        return fish;
    }
}
