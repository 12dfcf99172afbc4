using Marrowlake.Engine.Net;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.UI;

namespace Marrowlake.Game.Remote;

/// <summary>Turns a finished picture download into a sprite over the whole picture, pivot at its lower-left corner.</summary>
internal static class RemotePictures
{
    public static bool TryMake(DownloadResult result, DownloadLimits limits, string what, out Sprite sprite)
    {
        sprite = null!;
        if (!result.Ok)
        {
            Log.Warn($"{what}: picture not fetched: {result.Error}");
            return false;
        }
        if (!PictureDecoder.TryDecode(result.Body, limits, out var picture, out var error))
        {
            Log.Warn($"{what}: picture not usable: {error}");
            return false;
        }
        sprite = PictureDecoder.ToSprite(picture, what);
        return true;
    }

    /// <summary>Puts a fetched picture on its image, if the image is still there.</summary>
    public static void Put(Image? target, Sprite sprite)
    {
        if (!Live.Is(target)) return;
        target!.sprite = sprite;
        // The picture shows as it is, not tinted by the placeholder colour it replaces.
        target.color = Engine.Rendering.Color.white;
    }
}
