using System.Net;
using Marrowlake.Engine.Hosting;

namespace Marrowlake.Engine.Net;

/// <summary>
/// Fetches text and pictures over http(s). One attempt per request: no retries, a timeout over the whole
/// transfer, a size cap checked both against the announced length and against what actually arrives.
/// The returned task completes on a pool thread; game code waits on it from a waiting routine and reads
/// the result there, so the result only ever touches game state on the game thread.
/// </summary>
public sealed class WebDownloader : IDisposable
{
    private readonly HttpClient _client;
    private readonly object _gate = new();
    private readonly List<Task> _inFlight = new();
    private readonly CancellationTokenSource _shutdown = new();

    public WebDownloader(DownloadLimits? limits = null, HttpMessageHandler? handler = null)
    {
        Limits = limits ?? new DownloadLimits();
        handler ??= new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = Limits.Timeout,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("Marrowlake/1.0");
    }

    public DownloadLimits Limits { get; }

    /// <summary>The downloader of the running app (created on first use and disposed with the app).</summary>
    public static WebDownloader Current
    {
        get
        {
            var app = App.Current;
            var d = app.GetService<WebDownloader>();
            if (d is null) app.SetService(d = new WebDownloader());
            return d;
        }
    }

    // A finished transfer may still sit in the set for a moment until its clean-up continuation runs,
    // so count only the ones that have not finished.
    public int InFlight { get { lock (_gate) return _inFlight.Count(t => !t.IsCompleted); } }

    /// <summary>Blocks until every transfer started so far has ended (tests use it to join real I/O to the fixed clock).</summary>
    public bool WaitIdle(TimeSpan max)
    {
        Task[] pending;
        lock (_gate) pending = _inFlight.ToArray();
        return pending.Length == 0 || Task.WaitAll(pending, max);
    }

    public Task<DownloadResult> FetchTextAsync(string? address) => FetchAsync(address, Limits.MaxTextBytes);
    public Task<DownloadResult> FetchPictureAsync(string? address) => FetchAsync(address, Limits.MaxPictureBytes);

    public Task<DownloadResult> FetchAsync(string? address, long maxBytes)
    {
        if (!WebAddress.TryParse(address, out var uri))
            return Task.FromResult(DownloadResult.Fail(DownloadStatus.BadAddress, $"not a web address: '{Clip(address)}'"));
        var task = Task.Run(() => RunAsync(uri, maxBytes));
        lock (_gate) _inFlight.Add(task);
        task.ContinueWith(t => { lock (_gate) _inFlight.Remove(t); }, TaskContinuationOptions.ExecuteSynchronously);
        return task;
    }

    private async Task<DownloadResult> RunAsync(Uri uri, long maxBytes)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
        timeout.CancelAfter(Limits.Timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return DownloadResult.Fail(DownloadStatus.Failed, $"{uri.Host} answered {(int)response.StatusCode}");
            if (response.Content.Headers.ContentLength is long announced && announced > maxBytes)
                return DownloadResult.Fail(DownloadStatus.TooLarge, $"{uri.Host} announced {announced} bytes, cap {maxBytes}");

            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                int n = await body.ReadAsync(chunk, timeout.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (buffer.Length + n > maxBytes)
                    return DownloadResult.Fail(DownloadStatus.TooLarge, $"{uri.Host} sent more than {maxBytes} bytes");
                buffer.Write(chunk, 0, n);
            }
            return DownloadResult.Success(buffer.ToArray());
        }
        catch (OperationCanceledException) when (_shutdown.IsCancellationRequested)
        {
            return DownloadResult.Fail(DownloadStatus.Cancelled, "the game is closing");
        }
        catch (OperationCanceledException)
        {
            return DownloadResult.Fail(DownloadStatus.TimedOut, $"{uri.Host} took longer than {Limits.Timeout.TotalSeconds:0.###} s");
        }
        catch (Exception ex)
        {
            return DownloadResult.Fail(DownloadStatus.Failed, $"{uri.Host}: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private static string Clip(string? s) => s is null ? "" : s.Length <= 80 ? s : s[..80] + "...";

    public void Dispose()
    {
        _shutdown.Cancel();
        WaitIdle(TimeSpan.FromSeconds(2));
        _client.Dispose();
        _shutdown.Dispose();
    }
}
