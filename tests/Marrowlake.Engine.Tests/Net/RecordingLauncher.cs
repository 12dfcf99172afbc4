/*
 * Stands in for a real process launcher by logging each call and reporting success.
 */
using Marrowlake.Engine.Services;

namespace Marrowlake.Testing;

/// <summary>Records what would have been started; starts nothing.</summary>
public sealed class RecordingLauncher : IProcessLauncher
{
    public List<(string Program, string[] Arguments)> Launched { get; } = new();
    public bool Launch(string program, IReadOnlyList<string> arguments)
    {
        // Copied, so later changes to the caller's list do not alter the record.
        Launched.Add((program, arguments.ToArray()));
        return true;
    }
    public IEnumerable<string> OpenedAddresses => Launched.Select(l => l.Arguments[^1]);
}
