/*
 * Flips three scene objects between level selection and play; each open method sets all three, so
 * the calls work in any order.
 */
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Shell;

/// <summary>Switches one scene between its level selection page and its play page (with the liquids' canvas).</summary>
public sealed class EnablePage : Component
{

    public static EnablePage? instance { get => ScreenSlot<EnablePage>.Value; set => ScreenSlot<EnablePage>.Value = value; }

    public GameObject? gamepage;
    public GameObject? levelselectionPage;
    public GameObject? water_canvas;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A successor whose Awake ran before this OnDestroy stays registered.
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Overrides any page opened before Start ran.
    /// </summary>
    protected override void Start() => OpenLevelSelectionPage();

    public void OpenLevelSelectionPage()
    {
        SetShown(gamepage, false);
        SetShown(water_canvas, false);
        SetShown(levelselectionPage, true);
    }

    public void OpenInGamePage()
    {
        SetShown(gamepage, true);
        SetShown(water_canvas, true);
        SetShown(levelselectionPage, false);
    }

    /// <summary>
    /// Skips an object that is unset or no longer live, so the others still switch.
    /// </summary>
    private static void SetShown(GameObject? go, bool shown)
    {
        if (Live.Is(go)) go!.SetActive(shown);
    }
}
