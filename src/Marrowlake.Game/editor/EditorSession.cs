using System.Numerics;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Level.Proof;

namespace Marrowlake.Game.Editor;

/// <summary>
/// The editor's work kept while the level is played from it: the level with its undo history, where it is
/// saved, the view and the grid. Held by the app, so the editor scene built again after the play carries on
/// where it stood; leaving the editor for the menu lets it go.
/// </summary>
public sealed class EditorSession
{
    public LevelEditing? Editing;
    public EditorTarget? Target;
    public float Zoom = 1, GridStep = 0.5f;
    public Vector2 Pan;
    public bool GridShown = true, Snapping = true;
    /// <summary>A record play was started from the editor and has not been looked at since.</summary>
    public bool AwaitingRecording;
    /// <summary>What the editor had been asked to open; a new ask (another level from My levels) starts afresh.</summary>
    public Core.EditorRequest? Request;
}

/// <summary>
/// A check of the edited level running on a background task over every core: the editor's frame only reads the
/// latest progress and, once the task is done, its verdict, so the game never waits for the check.
/// </summary>
public sealed class EditorCheck : IProgress<ProofProgress>, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly Task<ProofVerdict> _task;
    private ProofProgress _latest = new(0, 1, "");

    public EditorCheck(string fileName, string json, ProofOptions options)
    {
        Json = json;
        _task = Task.Run(() => LevelProof.Check(fileName, json, options, this, _cancel.Token));
    }

    /// <summary>The text being checked: the proven mark is given to exactly this text.</summary>
    public string Json { get; }
    public ProofProgress Latest => Volatile.Read(ref _latest);
    public bool Done => _task.IsCompleted;
    public bool CancelAsked => _cancel.IsCancellationRequested;

    /// <summary>The verdict once done; a check that threw says so as a failed rule rather than bringing the game down.</summary>
    public ProofVerdict? Verdict => _task.IsCompletedSuccessfully ? _task.Result : null;
    public string? Fault => _task.IsFaulted ? _task.Exception!.GetBaseException().Message : null;

    public void Report(ProofProgress value) => Volatile.Write(ref _latest, value);

    public void Cancel() => _cancel.Cancel();

    public void Dispose()
    {
        _cancel.Cancel();
        // The task ends within a frame of each of its games; its result is dropped.
        _task.ContinueWith(static (_, c) => ((CancellationTokenSource)c!).Dispose(), _cancel, TaskScheduler.Default);
    }

    /// <summary>The verdict's lines as the editor shows them, in the player's words for the headings.</summary>
    public static List<string> Lines(ProofVerdict v, Func<WordIDs, string> word)
    {
        var lines = new List<string>();
        if (v.Solution is { } s)
            lines.Add($"{word(WordIDs.EditorSolutionID)}: {s.End.Word()} · {v.SolutionSeconds:0.0} s · {v.SolutionStars} ★");
        lines.Add($"{word(WordIDs.EditorMarginID)}: {v.Margin}");
        if (v.TimingPlayed > 0) lines.Add($"{word(WordIDs.EditorTimingID)}: {v.TimingWon}/{v.TimingPlayed}");
        lines.Add($"{word(WordIDs.EditorOrdersID)}: {(v.WinningPlainOrders.Count == 0 ? "—" : string.Join("; ", v.WinningPlainOrders))}");
        lines.Add($"{word(WordIDs.EditorUndecidedID)}: {v.UndecidedShare:P0}");
        lines.Add($"{word(WordIDs.EditorLossesID)}: {(v.LossesByCause.Count == 0 ? "—" : string.Join(", ", v.LossesByCause.Select(l => $"{l.Cause.Word()} ×{l.Count}")))}");
        return lines;
    }

    /// <summary>The piece of the edited level a failure points at, when it points at one.</summary>
    public static PieceAt? PieceOf(RuleFailure f)
        => f.Piece is { } p && p.List != "solution" ? new PieceAt(p.List == EditedLevel.FishList ? EditedLevel.FishList : p.List, p.List == EditedLevel.FishList ? 0 : p.Index) : null;

    /// <summary>The name the check gives the level's file (the trials read the text under it).</summary>
    public static string FileNameOf(EditorTarget? target) => (target?.Name ?? "level") + ".json";

    /// <summary>Whether a level has a solution yet (a level is checked and saved only with one).</summary>
    public static bool HasSolution(LevelFile level) => level.Solution.Count > 0;
}
