using System.Text;

namespace Marrowlake.Engine.Net;

public enum DownloadStatus
{
    Ok,
    /// <summary>The address was not an absolute http or https address; nothing was sent.</summary>
    BadAddress,
    /// <summary>Connection failed, or the server answered with an error status.</summary>
    Failed,
    /// <summary>The body was larger than the cap; what arrived was thrown away.</summary>
    TooLarge,
    TimedOut,
    Cancelled,
}

/// <summary>How a transfer ended. A transfer never throws: its outcome is here.</summary>
public sealed class DownloadResult
{
    private DownloadResult(DownloadStatus status, byte[]? body, string error)
    {
        Status = status;
        Body = body;
        Error = error;
    }

    public DownloadStatus Status { get; }
    public byte[]? Body { get; }
    /// <summary>Why it failed, for the log; empty when it worked.</summary>
    public string Error { get; }
    public bool Ok => Status == DownloadStatus.Ok;

    /// <summary>The body as UTF-8 text (a byte-order mark is dropped); empty when the transfer failed.</summary>
    public string Text
    {
        get
        {
            if (Body is null) return "";
            var span = Body.AsSpan();
            if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
            return Encoding.UTF8.GetString(span);
        }
    }

    internal static DownloadResult Success(byte[] body) => new(DownloadStatus.Ok, body, "");
    internal static DownloadResult Fail(DownloadStatus status, string error) => new(status, null, error);

    public override string ToString() => Ok ? $"ok, {Body!.Length} bytes" : $"{Status}: {Error}";
}
