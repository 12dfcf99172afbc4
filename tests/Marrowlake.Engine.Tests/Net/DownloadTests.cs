/*
 * Exercises WebDownloader against a LocalHttpServer on the loopback address, so no outcome hangs
 * on an outside network. xUnit creates a fresh instance of the class for each test case, so every
 * case starts with its own server, downloader and empty request log. A test typically registers a
 * path, fetches it, and compares the returned status, text or body; Dispose then ends both sides.
 */
using System.Text;
using Marrowlake.Engine.Net;
using Marrowlake.Testing;

namespace Marrowlake.Engine.Tests.Net;

public sealed class DownloadTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    private readonly WebDownloader _web = new(new DownloadLimits { Timeout = TimeSpan.FromSeconds(5), MaxTextBytes = 64 * 1024 });

    public void Dispose()
    {
        _web.Dispose();
        _server.Dispose();
    }

    private Task<DownloadResult> Get(string path) => _web.FetchTextAsync(_server.Url(path));

    [Fact]
    public async Task Fetches_text_with_a_byte_order_mark_dropped()
    {
        _server.Serve("a.xml", Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("<r>é</r>")).ToArray());
        var r = await Get("a.xml");
        Assert.True(r.Ok, r.Error);
        Assert.Equal("<r>é</r>", r.Text);
    }

    [Fact]
    public async Task An_error_status_is_a_failure_and_is_not_retried()
    {
        _server.ServeStatus("gone.xml", 500);
        var r = await Get("gone.xml");
        Assert.Equal(DownloadStatus.Failed, r.Status);
        // The status alone could not reveal a retry, so the server's own log is counted.
        Assert.Equal(1, _server.RequestsFor("gone.xml"));
    }

    /// <summary>
    /// With true, the Content-Length header already gives the size away; with false, the excess
    /// shows only as bytes arrive. Either way 52,428,800 bytes meet a cap of 65,536.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_fifty_megabyte_body_is_cut_off_at_the_cap(bool announced)
    {
        _server.ServeHuge("huge.xml", 50L << 20, announced);
        var r = await Get("huge.xml");
        Assert.Equal(DownloadStatus.TooLarge, r.Status);
        Assert.Null(r.Body);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out()
    {
        _server.ServeNothing("silent.xml");
        using var impatient = new WebDownloader(new DownloadLimits { Timeout = TimeSpan.FromMilliseconds(300) });
        // The outer five seconds turn a downloader that ignores its 300 ms limit into a failed
        // test instead of a stalled run.
        var r = await impatient.FetchTextAsync(_server.Url("silent.xml")).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(DownloadStatus.TimedOut, r.Status);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    [InlineData(null)]
    public async Task Only_web_addresses_are_fetched(string? address)
    {
        var r = await _web.FetchTextAsync(address);
        Assert.Equal(DownloadStatus.BadAddress, r.Status);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void Nothing_is_in_flight_once_transfers_end()
    {
        _server.Serve("a.xml", "<r/>");
        var t = _web.FetchTextAsync(_server.Url("a.xml"));
        Assert.True(_web.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.True(t.IsCompleted);
        Assert.Equal(0, _web.InFlight);
    }
}
