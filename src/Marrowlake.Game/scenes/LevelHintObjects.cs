/*
 * Builds a level's hint as two sets of objects that share one LevelHint component. The button, the
 * wrong-start page and the key prompt go under the play controls' area, while the ghost hand with
 * its dots and clock goes under a separate root in the world. Build makes the LevelHint first,
 * because the buttons call back into it, then fills in its fields as the objects come to exist and
 * returns it. The play controls must already be on the GameManager when it runs.
 */
using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Hints;
using static Marrowlake.Game.Scenes.SceneUi;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Scenes;

/// <summary>The hint of a level scene: its button in the level's bar, the ghost hand in the world and the "not this way" page.</summary>
public static class LevelHintObjects
{
    public const string ButtonName = "HintBtn";
    public const string WrongStartName = "HintWrongStartPanel";
    public const string RetryName = "HintRetryBtn";
    public const string HandName = "HintHand";

    public static LevelHint Build(GameManager gm)
    {
        // Everything on screen hangs under this area, so a missing one stops the build here,
        // before any object is created.
        var area = gm.playareaUI ?? throw new InvalidOperationException("the play controls come first");
        var root = new GameObject("LevelHint");
        var hint = root.AddComponent<LevelHint>();

        // Beside the retry button, held to the same corner of the window as it is.
        var retryBox = area.transform.Find("ResetBtn")?.gameObject.GetComponent<RectTransform>();
        // Without a "ResetBtn" child the fixed spot is used, which puts the hint button at x 440 -
        // 160 = 280, y -840.
        var at = retryBox is null ? new Vector2(440, -840) : new Vector2(retryBox.transform.localPosition.X, retryBox.transform.localPosition.Y);
        var button = RoundButton(ButtonName, area, at.X - 160, at.Y, "btn_round_blue", "icon_hint", hint, static t => t.HintBtnClicked(), 144);
        if (retryBox is not null)
        {
            // Copying the position alone is not enough: with different anchors the two buttons
            // would drift apart as the window changes shape.
            var r = RectTransform.Of(button);
            r.anchorMin = retryBox.anchorMin;
            r.anchorMax = retryBox.anchorMax;
        }
        Word(Label(Box("Label", button, 0, -96, 220, 56), "Hint", 40), WordIDs.HintID);
        hint.hintButton = button;

        // The moves so far lead elsewhere: say so, and offer to start again with the first move shown.
        var wrong = Fill(WrongStartName, area, active: false);
        Plain(Fill("Shade", wrong), new Color(0.02f, 0.06f, 0.12f, 0.6f));
        var panel = Box("Panel", wrong, 0, 0, 820, 520);
        Sliced(panel, "panel", 64);
        var say = Label(Box("Text", panel, 0, 90, 720, 240), "", 50);
        Word(say, WordIDs.HintWrongStartID);
        var retry = TextButton(RetryName, panel, -150, -160, "btn_green", "", hint, static t => t.HintRetryBtnClicked(), 380);
        // The button is made with an empty caption and gets its word here; this relies on
        // TextButton naming its text child "Label", and a missing child would throw.
        Word(retry.transform.Find("Label")!.gameObject.GetComponent<UIText>()!, WordIDs.RetryID);
        RoundButton("HintCloseBtn", panel, 250, -160, "btn_round_red", "icon_close", hint, static t => t.HintCloseBtnClicked(), 128);
        hint.wrongStartPanel = wrong;

        hint.hand = BuildHand(root);

        // The key to press, for keyboard and gamepad players, under whichever hand shows.
        var prompt = Box("KeyPrompt", area, 0, 0, 360, 84);
        var plate = Box("Plate", prompt, 0, 0, 360, 84);
        Sliced(plate, "panel_title", 30).raycastTarget = false;
        var text = Label(Box("Key", prompt, 0, 3, 330, 64), "", 46);
        text.raycastTarget = false;
        // The prompt reads hint.hand as it is set up, so the hand has to be built and assigned
        // before this.
        prompt.AddComponent<KeyPrompt>(k => { k.hint = hint.hand; k.label = text; });
        return hint;
    }

    /// <summary>
    /// Dots, hand and clock each start inactive, while the object carrying HintHand stays active.
    /// </summary>
    private static HintHand BuildHand(GameObject root)
    {
        var go = new GameObject(HandName, root.transform);
        var dots = new List<GameObject>();
        for (int i = 0; i < HintHand.DotCount; i++)
        {
            var dot = new GameObject("Dot" + i, go.transform);
            dot.AddComponent<CircleRenderer>(c =>
            {
                c.radius = 0.26f;
                c.fillColor = new Color(0.95f, 0.72f, 0.02f, 0.9f);
                c.outlineColor = Color.Hex("#13294B");
                c.outlineWidth = 0.08f;
                // One layer below the finger, so the hand is drawn over its dots.
                c.sortingOrder = LevelLayers.HelpHand - 1;
            });
            dot.SetActive(false);
            dots.Add(dot);
        }

        var hand = new GameObject("Hand", go.transform);
        // The pivot lies left of centre and near the top of the picture, so the hand object's
        // position marks that point, not the picture's middle.
        var finger = LevelArt.AddSprite(hand, "Finger", "help_hand", LevelLayers.HelpHand, new Vector2(0.375f, 0.94f));
        // A ghost of the help hand: pale blue and see-through, so it never passes for the teaching hand.
        finger.color = new Color(0.7f, 0.9f, 1f, 0.7f);
        hand.SetActive(false);

        var clock = new GameObject("Clock", go.transform);
        clock.AddComponent<CircleRenderer>(c =>
        {
            c.radius = 1.0f;
            c.fillColor = Color.Hex("#F8F4E3");
            c.outlineColor = Color.Hex("#13294B");
            c.outlineWidth = 0.14f;
            c.sortingOrder = LevelLayers.HelpHand;
        });
        var sweep = new GameObject("Sweep", clock.transform);
        sweep.AddComponent<RoundedRectRenderer>(r =>
        {
            r.size = new Vector2(0.16f, 0.8f);
            // The bar spans y -0.02 to 0.78, inside the face's radius of 1; with its origin at the
            // clock's centre, turning the Sweep object swings it like a clock hand.
            r.center = new Vector2(0, 0.38f);
            r.cornerRadius = 0.08f;
            r.fillColor = Color.Hex("#E53935");
            r.sortingOrder = LevelLayers.HelpHand + 1;
        });
        var pivot = new GameObject("Pivot", clock.transform);
        // Drawn above the bar to cover its inner end.
        pivot.AddComponent<CircleRenderer>(c => { c.radius = 0.14f; c.fillColor = Color.Hex("#13294B"); c.sortingOrder = LevelLayers.HelpHand + 2; });
        clock.SetActive(false);

        return go.AddComponent<HintHand>(h =>
        {
            h.handObj = hand;
            h.clockObj = clock;
            h.clockHandObj = sweep;
            h.dots = dots;
        });
    }
}
