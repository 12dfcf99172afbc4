namespace Marrowlake.Game.Core;

/// <summary>
/// Every preference key the game uses, with the default a reader assumes when the key is missing. Owners of
/// the "created" keys write the default the first time they run, so later existence checks succeed.
/// </summary>
public static class PrefKeys
{
    // Progress, read and written through GameEnums.
    public const string Coins = "coins";                       // int, 0
    public const string Levels = "levels";                     // int, 1
    public const string LevelStars = "levelstars";             // string, 50 × "0"
    public const string Key = "key";                           // int, 0
    public const string LevelProgress = "levelprogress";       // float, 0
    public const string BossImg = "bossimg";                   // int, 0
    public const string DailyRewardDays = "dailyrewarddays";   // int, 0

    // Fish collection.
    public const string LatestSelectedFish = "latestSelectedFish"; // int, 0, created by the fish screen
    public const string FishesUnlocked = "fishesUnlocked";         // string, "100000000", created
    public const string FishUnlockCount = "fishunlockCount";       // int, 0, created

    // Language.
    public const string LanguageNumber = "languagenumber";                 // int, 6 (English), created
    public const string SelectedLanguageButton = "selectedLanguageButton"; // int, 0, created
    public const string FirstTimeToLang = "firsttimetolang";               // string, "true", created
    public const string LanguageSaveFile = "LanguageSaveFile";             // int, -1, created by the localizer

    // Daily bonus.
    public const string DBDay = "DBDay";                       // int, 0
    public const string DBWeek = "DBWeek";                     // int, 0
    public const string DBNextRewardTime = "DBNextRewardTime"; // string, the current date and time

    // First-run prompts and social rewards: "true" once done.
    public const string UserAgreement = "useragreement";
    public const string WelcomeBonus = "welcomeBonus";
    public const string FbLiked = "isFBLiked";
    public const string Subscribed = "isSubscribed";
    public const string Instagram = "isInstagram";
    public const string TwitterFollowed = "isTwitterFollowed";

    public const string LocalNotificationSet = "rnd__local__notification__setted"; // int, 0, created

    public const int DefaultLevels = 1;
    public const int DefaultLanguageNumber = 6;
    public const int DefaultLanguageSaveFile = -1;
    public const string DefaultFirstTimeToLang = "true";

    /// <summary>The levels that teach with a help hand; each has "level_N_help" (int 0/1, created when its scene starts).</summary>
    public static readonly IReadOnlyList<int> HelpLevels = [1, 2, 3, 4, 5, 6, 9, 18, 27];

    public static string LevelHelp(int level) => $"level_{level}_help";

    /// <summary>Yes/no preferences are stored as these texts.</summary>
    public const string True = "true";
    public const string False = "false";

    /// <summary>The sound switch's values (its key comes from the sound button's scene data).</summary>
    public const string SoundOn = "On";
    public const string SoundOff = "Off";

    /// <summary>The special event chest's starting value (its key comes from the chest's scene data).</summary>
    public const string DefaultEventTimer = "0000";
}
