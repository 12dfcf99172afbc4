using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Level;

/// <summary>
/// The pointing hand over the first pin on the teaching levels, with a dark tint over the play field, until
/// the player has tapped a pin once on that level; once dismissed it never comes back for that level.
/// </summary>
public sealed class LevelHelp : Component
{

    /// <summary>The live help; pins reach it here.</summary>
    public static LevelHelp? instance { get => ScreenSlot<LevelHelp>.Value; set => ScreenSlot<LevelHelp>.Value = value; }

    /// <summary>The hands for levels 1, 2, 3, 4, 5, 6, 9, 18 and 27, in that order.</summary>
    public List<GameObject?> helpObjects = new();
    public GameObject? tintImgObj;

    /// <summary>Seconds after the scene starts before the help shows.</summary>
    public const float ShowDelay = 1f;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        // A made level leaves the player's store as it found it, the teaching marks too.
        if (MadeLevelSession.KeepsProgress)
        {
            foreach (int level in PrefKeys.HelpLevels)
            {
                var key = PrefKeys.LevelHelp(level);
                if (!PlayerPrefs.HasKey(key)) PlayerPrefs.SetInt(key, 0);
            }
        }
        Invoke(nameof(ShowHelp), ShowDelay);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Which entry of <see cref="helpObjects"/> teaches this level, or −1.</summary>
    public static int HelpIndexOf(int level)
    {
        var levels = PrefKeys.HelpLevels;
        for (int i = 0; i < levels.Count; i++) if (levels[i] == level) return i;
        return -1;
    }

    public void ShowHelp()
    {
        // A made level is its maker's: the teaching hands point at the fifty's pins, and their marks are the player's.
        if (!MadeLevelSession.KeepsProgress) return;
        int level = GameEnums.currentLevelNumber;
        int index = HelpIndexOf(level);
        if (index < 0) return;
        // Levels 3 and 4 always dim the field at the start, so the pin to pull stands out again on a replay.
        if (level is 3 or 4) SetTint(true);
        if (PlayerPrefs.GetInt(PrefKeys.LevelHelp(level), 0) == 0)
        {
            SetTint(true);
            SetHand(index, true);
        }
    }

    public void HelpOnPinClick()
    {
        SetTint(false);
        int level = GameEnums.currentLevelNumber;
        int index = HelpIndexOf(level);
        if (index < 0 || !MadeLevelSession.KeepsProgress) return;
        PlayerPrefs.SetInt(PrefKeys.LevelHelp(level), 1);
        SetHand(index, false);
    }

    private void SetTint(bool on)
    {
        if (Live.Is(tintImgObj)) tintImgObj!.SetActive(on);
    }

    private void SetHand(int index, bool on)
    {
        var hand = index < helpObjects.Count ? helpObjects[index] : null;
        if (Live.Is(hand)) hand!.SetActive(on);
        else if (on) Log.Warn($"level help: the scene has no help hand for level {GameEnums.currentLevelNumber} (entry {index})");
    }
}
