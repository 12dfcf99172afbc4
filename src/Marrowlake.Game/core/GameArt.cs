using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;

namespace Marrowlake.Game.Core;

/// <summary>The game's SVG art, baked on demand and cached for the life of the app.</summary>
public static class GameArt
{
    public static ArtLibrary Library
    {
        get
        {
            var app = App.Current;
            var lib = app.GetService<ArtLibrary>();
            if (lib is null)
            {
                lib = ArtLibrary.FromAssembly(typeof(GameArt).Assembly);
                app.SetService(lib);
            }
            return lib;
        }
    }

    /// <summary>A world sprite at the art's natural size (32 pixels a unit), pivot at the centre unless given.</summary>
    public static Sprite Sprite(string art, System.Numerics.Vector2? pivot = null, float oversample = 2f)
        => Library.Sprite(art, pivot, oversample);
}
