using System.Reflection;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Tests.EndToEnd;

/// <summary>
/// Builds every scene of the game and walks every click, press and show event of every object (hidden ones and
/// the ones kept across loads included). A call bound by name must name a method its target has; a typed call
/// must carry the name of the handler it calls, which is what error messages and logs show.
/// </summary>
public sealed class ButtonBindingTests
{
    [Fact]
    public void Every_bound_call_in_every_scene_names_a_handler_its_target_has()
    {
        using var game = HeadlessGame.Start();
        var faults = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var scene in game.App.Scenes.Names.ToList())
        {
            game.LoadScene(scene);
            game.Host.Step();
            foreach (var (where, e) in Events(game))
            {
                for (int i = 0; i < e.GetPersistentEventCount(); i++)
                {
                    var target = e.GetPersistentTarget(i);
                    string method = e.GetPersistentMethodName(i);
                    bool found = e.IsBoundByName(i)
                        ? MethodCaller.Find(target.GetType(), method, e.GetPersistentArgument(i)?.GetType()) is not null
                        : target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(m => m.Name == method);
                    seen.Add(target.GetType().Name + "." + method);
                    if (!found) faults.Add($"{scene}: {where} calls {target.GetType().Name}.{method}, which it does not have");
                }
            }
        }
        Assert.Empty(faults);
        // The walk reaches the screens' own handlers, among them the ones the promotion builds one per picture.
        Assert.Contains("MenuManager.PlayBtnClicked", seen);
        Assert.Contains("GameManager.ResetBtnCLicked", seen);
        Assert.Contains("ORLOMoreGames.Mg4Clicked", seen);
        Assert.Contains("ExitPage.Game3Clicked", seen);
    }

    private static IEnumerable<(string Where, UIEvent Event)> Events(HeadlessGame game)
    {
        foreach (var go in game.App.AllObjects.ToList())
        {
            if (!Live.Is(go)) continue;
            foreach (var c in go.GetComponents<Component>())
            {
                foreach (var p in c.GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public))
                    if (typeof(UIEvent).IsAssignableFrom(p.PropertyType) && p.GetIndexParameters().Length == 0 && p.GetValue(c) is UIEvent e)
                        yield return ($"{go.name}.{p.Name}", e);
                foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
                    if (typeof(UIEvent).IsAssignableFrom(f.FieldType) && f.GetValue(c) is UIEvent e)
                        yield return ($"{go.name}.{f.Name}", e);
            }
        }
    }
}
