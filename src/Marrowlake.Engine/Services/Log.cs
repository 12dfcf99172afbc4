namespace Marrowlake.Engine.Services;

/// <summary>Plain-text diagnostic lines. Nothing in the game depends on them; tests can read them back.</summary>
public interface ILogSink
{
    void Write(string level, string line);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(string level, string line) => Console.Error.WriteLine($"[{level}] {line}");
}

public sealed class MemoryLogSink : ILogSink
{
    private readonly List<string> _lines = new();
    private readonly object _gate = new();
    public void Write(string level, string line) { lock (_gate) _lines.Add($"[{level}] {line}"); }
    public IReadOnlyList<string> Lines { get { lock (_gate) return _lines.ToArray(); } }
    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
}

/// <summary>Game-facing log; writes to the current app's sink, or stderr outside an app.</summary>
public static class Log
{
    private static readonly ILogSink Fallback = new ConsoleLogSink();
    private static ILogSink Sink => Hosting.App.CurrentOrNull?.LogSink ?? Fallback;

    public static void Info(string line) => Sink.Write("info", line);
    public static void Warn(string line) => Sink.Write("warn", line);
    public static void Error(string line) => Sink.Write("error", line);
}
