using Marrowlake.Engine.Net;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Services;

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
}
