namespace Marrowlake.Engine.Storage;

public sealed class PreferenceStoreOptions
{
    /// <summary>
    /// True (the default): every change is synced to disk before the call returns, so it survives a crash of
    /// the game and of the machine. False: a change survives a crash of the game at once, and a power cut once
    /// <see cref="PreferenceStore.Save"/> has run. The game changes preferences a few times a level, so the
    /// sync costs nothing a player can see.
    /// </summary>
    public bool SyncEveryWrite { get; init; } = true;

    /// <summary>How long a write waits for another game window that is writing the same file.</summary>
    public TimeSpan BusyTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Gives the time stamp in the name of a file that was kept aside.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// Stands in for a machine in trouble: when set, opening the file for writing fails with the exception it
    /// returns (null opens normally). Reading the file read-only is not affected.
    /// </summary>
    internal Func<string, Exception?>? WriteOpenFault { get; init; }
}
