/*
 * Listens on a loopback port and runs each accepted connection in its own task. A connection's
 * request path is read, logged in _requests, then looked up in _routes, whose handler writes the
 * whole response; an unknown path gets a 404. Tests add routes while the accept loop is running,
 * which is why both collections are concurrent. The _stop token is passed to the accept call and
 * to the handlers, so disposing the server also ends answers that are being held back.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Marrowlake.Testing;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for tests: it answers the paths it was told about, one request
/// per connection, and can also misbehave on purpose (huge bodies, bodies that lie about their length,
/// answers held back until released, or no answer at all).
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keys start with a single slash and match case-sensitively. Registering a path again replaces
    /// its handler.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<Stream, CancellationToken, Task>> _routes = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly Task _loop;

    public LocalHttpServer()
    {
        // Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
        // The chosen number can be read only after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    public string Url(string path) => BaseUrl + path.TrimStart('/');
    /// <summary>Paths asked for so far, in order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();
    /// <summary>
    /// Normalises the path as Route does, so "a.xml" and "/a.xml" both count requests logged as
    /// "/a.xml".
    /// </summary>
    public int RequestsFor(string path) => _requests.Count(p => p == "/" + path.TrimStart('/'));

    public void Serve(string path, string body, string contentType = "application/xml")
        => Serve(path, Encoding.UTF8.GetBytes(body), contentType);

    public void Serve(string path, byte[] body, string contentType = "application/octet-stream")
        => Route(path, (s, ct) => WriteAsync(s, 200, contentType, body, ct));

    public void ServeStatus(string path, int status) => Route(path, (s, ct) => WriteAsync(s, status, "text/plain", Encoding.UTF8.GetBytes("nope"), ct));

    /// <summary>Streams <paramref name="bytes"/> bytes; with <paramref name="announce"/> false, no length is sent and the body just flows.</summary>
    public void ServeHuge(string path, long bytes, bool announce) => Route(path, async (s, ct) =>
    {
        // When no length is sent, closing the connection is what marks the end of the body.
        var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/xml\r\n{(announce ? $"Content-Length: {bytes}\r\n" : "")}Connection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
        var chunk = Encoding.ASCII.GetBytes(new string('<', 64 * 1024));
        // The last write is trimmed to what remains: for 100,000 bytes it sends 65,536 and then
        // 34,464.
        for (long sent = 0; sent < bytes; sent += chunk.Length)
            await s.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, bytes - sent)), ct);
    });

    /// <summary>Accepts the request and never answers, until the server is disposed.</summary>
    public void ServeNothing(string path) => Route(path, (_, ct) => Task.Delay(Timeout.Infinite, ct));

    /// <summary>Answers only once the returned gate is opened.</summary>
    public TaskCompletionSource Hold(string path, string body, string contentType = "application/xml")
    {
        // Asynchronous continuations keep the waiting handler from running inside the test's own
        // call that opens the gate.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var bytes = Encoding.UTF8.GetBytes(body);
        Route(path, async (s, ct) =>
        {
            // Waiting with the token lets a gate that is never opened still end when the server is
            // disposed.
            await gate.Task.WaitAsync(ct);
            await WriteAsync(s, 200, contentType, bytes, ct);
        });
        return gate;
    }

    private void Route(string path, Func<Stream, CancellationToken, Task> handler) => _routes["/" + path.TrimStart('/')] = handler;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is the
            // normal way out of the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a held or silent connection does not keep later ones from being
            // accepted.
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream, _stop.Token);
                if (path is null) return;
                // Logged before any answer is written, so requests that get a 404 or no answer are
                // counted too.
                _requests.Enqueue(path);
                if (_routes.TryGetValue(path, out var handler)) await handler(stream, _stop.Token);
                else await WriteAsync(stream, 404, "text/plain", Encoding.UTF8.GetBytes("not here"), _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception) { /* the client went away or the server is stopping */ }
        }
    }

    /// <summary>
    /// Reads up to the blank line that ends the headers and returns the target without its query:
    /// "GET /a.xml?x=1 HTTP/1.1" gives "/a.xml". The result is null if the client closes first, the
    /// headers do not end within 8192 bytes, or the request line has fewer than two parts.
    /// </summary>
    private static async Task<string?> ReadRequestPath(Stream s, CancellationToken ct)
    {
        var buf = new byte[8192];
        int used = 0;
        while (used < buf.Length)
        {
            int n = await s.ReadAsync(buf.AsMemory(used), ct);
            if (n == 0) return null;
            used += n;
            // Everything received so far is decoded again, because the blank line may be split
            // between two reads.
            var text = Encoding.ASCII.GetString(buf, 0, used);
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            var first = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
            if (first.Length < 2) return null;
            var target = first[1];
            int q = target.IndexOf('?');
            return q >= 0 ? target[..q] : target;
        }
        return null;
    }

    private static async Task WriteAsync(Stream s, int status, string contentType, byte[] body, CancellationToken ct)
    {
        var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
        await s.WriteAsync(body, ct);
    }

    public void Dispose()
    {
        // Cancelling comes first so that the accept loop is released before it is waited for; the
        // wait itself is limited to two seconds.
        _stop.Cancel();
        _listener.Stop();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
