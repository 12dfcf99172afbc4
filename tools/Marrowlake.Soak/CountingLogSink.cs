using Marrowlake.Engine.Services;

namespace Marrowlake.Soak;

/// <summary>
/// Takes the game's log without keeping it: a soak writes thousands of lines, and a sink that held them all
/// would be the growth it measures. Counts lines by level and keeps the first few distinct errors and warnings.
/// </summary>
public sealed class CountingLogSink : ILogSink
{
    public const int Kept = 12;

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly List<string> _errors = new();
    private readonly List<string> _warnings = new();

    public void Write(string level, string line)
    {
        lock (_gate)
        {
            _counts[level] = _counts.GetValueOrDefault(level) + 1;
            var list = level == "error" ? _errors : level == "warn" ? _warnings : null;
            if (list is null || list.Count >= Kept) return;
            // A stack trace follows the first line of an error: the first line says enough.
            string first = line.Split('\n')[0];
            if (!list.Contains(first)) list.Add(first);
        }
    }

    public int Count(string level) { lock (_gate) return _counts.GetValueOrDefault(level); }
    public IReadOnlyList<string> Errors { get { lock (_gate) return _errors.ToArray(); } }
    public IReadOnlyList<string> Warnings { get { lock (_gate) return _warnings.ToArray(); } }
}
