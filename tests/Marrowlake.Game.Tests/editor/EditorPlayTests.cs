using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Editor;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Level.Proof;
using Marrowlake.Game.Made;
using Marrowlake.Game.MyLevels;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Editor;

/// <summary>A level made in the editor by pointer, its solution recorded by playing it, checked, saved, read back and won from My levels.</summary>
public sealed class EditorPlayTests : IDisposable
{
    private readonly HeadlessGame _game = HeadlessGame.Start();

    public EditorPlayTests()
    {
        _game.App.SetService(new EditorRequest(null, MadeName: "pond"));
        _game.LoadScene(EditorScene.Name);
        _game.Host.Step(2);
    }

    public void Dispose() => _game.Dispose();

    private EditorController Editor => GameObject.Find("Editor")!.GetComponent<EditorController>()!;

    private Vector2 Screen(float x, float y)
    {
        _game.App.MakeCurrent();
        var s = Camera.main!.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(s.X, s.Y);
    }

    private void Click(float x, float y) => _game.Host.Click(Screen(x, y));
    private void Drag(float x0, float y0, float x1, float y1) => _game.Host.Drag(Screen(x0, y0), Screen(x1, y1), 12);

    private void Press(string name, int times = 1)
    {
        for (int i = 0; i < times; i++) _game.Host.Press(name);
    }

    /// <summary>
    /// A glass tank of water over the fish, its floor a tap pin: the floor of the field, the tank's two sides drawn
    /// as rectangles, the pin, the water, the fish moved under the tank; the water the fish needs lowered to 30, and
    /// it plays as level 1 plays.
    /// </summary>
    private void BuildTank()
    {
        Press("Tool_GlassRect");
        Drag(-3.5f, 2, -3, 8);
        Press("Tool_GlassRect");
        Drag(3, 2, 3.5f, 8);
        Press("Tool_TapPin");
        Click(4.5f, 2.5f);
        Press("Field_length_More", 6);
        Press("Tool_Water");
        Click(0, 5);
        Drag(8, -7, 0, -7);
        Press(EditorScene.SelectButton);
        Click(-14, 9.5f);
        Press("Field_waterLevel_Less", 14);
        Press("Field_level_Less", 10);
    }

    [Fact]
    public void A_level_built_by_pointer_is_played_its_moves_kept_as_its_solution_checked_and_saved()
    {
        BuildTank();
        var built = Editor.Editing!.Level.ToLevel()!;
        Assert.Equal((30, 1, 9f), (built.WaterLevel, built.Level, built.Pins[0].Length));

        Press("Editor_Play");
        _game.Host.Step(2);
        Assert.True(MadeLevelPlay.IsPlaying);
        _game.Host.Advance(3);
        Click(4.5f, 2.5f);
        _game.Host.AdvanceUntil(() => GameObject.Find(MadeLevelEndPage.BackButtonName) is not null, 30, "the made level's end page");
        Assert.True(GameManager.instance!.LevelWon);
        Press(MadeLevelEndPage.BackButtonName);
        _game.Host.Step(3);

        // Back in the editor, the same level and history, and the moves offered as the solution.
        Assert.Equal(EditorScene.Name, _game.App.Scenes.ActiveSceneName);
        Assert.Equal(30, Editor.Editing!.Level.ToLevel()!.WaterLevel);
        Press(EditorScene.KeepSolutionButton);
        var solution = Editor.Editing.Level.ToLevel()!.Solution;
        Assert.Contains(solution, s => s.Tap == built.Pins[0].Id);

        Editor.CheckOptions = new ProofOptions { Threads = 2 };
        Press("Editor_Check");
        Assert.NotNull(Editor.RunningCheck);
        Assert.NotNull(GameObject.Find("EditorCheckProgress"));
        Assert.True(Editor.RunningCheck is not null, $"{Editor.Target?.Path} {GameObject.Find("EditorMessage") is not null} {Editor.page!.status!.text}");
        _game.Host.AdvanceUntil(() => Editor.RunningCheck is null, 600, "the check");
        var verdict = Editor.LastVerdict;
        Assert.True(verdict is not null, GameObject.Find("MessageText")?.GetComponent<Engine.UI.Text>()?.text);
        Assert.False(verdict!.Cancelled);
        Assert.True(verdict.SolutionEnd == TrialEnd.Won, string.Join("; ", verdict.Failures.Select(f => f.Message)));

        // Saved before the check, in the made levels' folder, and read back to the same level.
        var saved = MadeLevelStore.Current.Load("pond")!;
        Assert.True(saved.Reads, string.Join("; ", saved.Problems));
        Assert.Equal(LevelFileWriter.Write(Editor.Editing.Level.ToLevel()!), saved.Json);
        Assert.Equal(verdict.Passed, saved.Proven);
        Assert.True(verdict.Passed, string.Join("; ", verdict.Failures.Select(f => f.Message)));

        // Reloaded from the disk into a fresh editor, it is the same level.
        string kept = LevelFileWriter.Write(Editor.Editing.Level.ToLevel()!);
        Editor.LeaveNow();
        _game.Host.Step(2);
        _game.LoadScene(EditorScene.Name);
        _game.Host.Step(2);
        Assert.Equal(kept, LevelFileWriter.Write(Editor.Editing!.Level.ToLevel()!));

        // On the My levels page its row carries the proven mark, and its Play button plays it to a win by the
        // solution it was saved with.
        var savedSolution = Editor.Editing.Level.ToLevel()!.Solution;
        Editor.LeaveNow();
        _game.Host.Step(2);
        _game.LoadScene(MyLevelsScene.Name);
        _game.Host.AdvanceUntil(() => MyLevelsPage.Instance is { } page && page.isActiveAndEnabled, 2, "the My levels page");
        Assert.NotNull(GameObject.Find(MyLevelsScene.RowName("pond"))!.transform.Find("Proven"));
        _game.Host.Press(MyLevelsScene.ButtonName("pond", MadeLevelAction.Play));
        // The autoplay's finger takes the pointer from the host, so it comes once Play is pressed.
        var autoplay = LevelAutoplay.Install(_game.App, TextWriter.Null, savedSolution);
        _game.Host.AdvanceUntil(() => autoplay.Outcome is not null, 40, "the level's outcome");
        Assert.True(MadeLevelPlay.IsPlaying);
        Assert.Equal(MadeLevelReturn.MyLevels, MadeLevelPlay.Back);
        Assert.StartsWith("level 1 won", autoplay.Outcome);
    }
}
