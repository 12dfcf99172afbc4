using Marrowlake.Engine.Hosting;

namespace Marrowlake.Game.Core;

/// <summary>The game's own name, data folder ("~/.local/share/marrowlake") and package identifier.</summary>
public static class GameIdentity
{
    public static readonly AppIdentity Marrowlake = new("Marrowlake", "marrowlake", "com.marrowlake.game");
}
