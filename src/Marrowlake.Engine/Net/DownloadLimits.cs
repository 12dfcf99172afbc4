namespace Marrowlake.Engine.Net;

/// <summary>How long a transfer may take and how much it may bring. A transfer that breaks either ends as failed.</summary>
public sealed class DownloadLimits
{
    /// <summary>The whole transfer, connection to last byte.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>Configuration and category files are a few kilobytes; a megabyte is generous.</summary>
    public long MaxTextBytes { get; init; } = 1L << 20;
    /// <summary>Promotion pictures are small banners and icons.</summary>
    public long MaxPictureBytes { get; init; } = 8L << 20;
    /// <summary>Largest width or height of a decoded picture, in pixels.</summary>
    public int MaxPictureSide { get; init; } = 4096;
    /// <summary>Largest decoded picture, in pixels (width × height); caps memory at 4 bytes a pixel.</summary>
    public long MaxPicturePixels { get; init; } = 4096L * 4096L;
}
