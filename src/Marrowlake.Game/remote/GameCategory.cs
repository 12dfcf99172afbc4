namespace Marrowlake.Game.Remote;

/// <summary>Which category file of the maker's file server this game shares with its kind.</summary>
public enum GameCategory
{
    Action = 0,
    Puzzle = 1,
    Adventure = 2,
    Racing = 3,
    Simulation = 4,
    Parking = 5,
    TrainGame = 6,
    MegarampGames = 7,
    MatchThreeGames = 8,
    RunningGames = 9,
}

public static class GameCategoryFiles
{
    /// <summary>The category file's path under the file server; empty for a value outside the list.</summary>
    public static string PathOf(GameCategory category) => category switch
    {
        GameCategory.Action => "commonmenuadxml/action.xml",
        GameCategory.Puzzle => "commonmenuadxml/puzzle.xml",
        GameCategory.Adventure => "commonmenuadxml/adventure.xml",
        GameCategory.Racing => "commonmenuadxml/racing.xml",
        GameCategory.Simulation => "commonmenuadxml/simulation.xml",
        GameCategory.Parking => "commonmenuadxml/parking.xml",
        GameCategory.TrainGame => "commonmenuadxml/train.xml",
        GameCategory.MegarampGames => "commonmenuadxml/megaramp.xml",
        GameCategory.MatchThreeGames => "commonmenuadxml/matchthree.xml",
        GameCategory.RunningGames => "commonmenuadxml/running.xml",
        _ => "",
    };
}
