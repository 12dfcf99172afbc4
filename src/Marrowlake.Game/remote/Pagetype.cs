namespace Marrowlake.Game.Remote;

/// <summary>The pages whose page action the remote configuration decides.</summary>
public enum Pagetype
{
    none = 0,
    menu = 1,
    levelselection = 2,
    upgrade = 3,
    playarea = 4,
    levelcomplete = 5,
    levelfail = 6,
    pause = 7,
}
