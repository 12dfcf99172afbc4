using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;

namespace Marrowlake.Engine.UI;

/// <summary>
/// A list of things to do when something happens to a UI element: calls bound to a target component (as scene
/// data binds buttons: a typed call of one of its handlers, or a method found by name with an optional argument
/// such as a level number), then plain delegates added in code. A bound target that has been destroyed is skipped.
/// </summary>
public partial class UIEvent
{
    private readonly List<PersistentCall> _persistent = new();
    private readonly List<Action> _listeners = new();

    /// <summary>A bound call: <see cref="Typed"/> is handed the target, so a copied element calls the copy; without it the method is found by name.</summary>
    private readonly record struct PersistentCall(Component Target, string Method, object? Argument, Action<Component>? Typed = null);

    /// <summary>
    /// Binds <paramref name="handler"/>, a call of one of <paramref name="target"/>'s handlers (<c>t => t.PlayBtnClicked()</c>),
    /// so a handler that does not exist does not compile. The handler receives the bound target, never a captured one,
    /// which is what lets a copied element call the copy of its target.
    /// </summary>
    public void AddPersistentListener<T>(T target, Action<T> handler, [CallerArgumentExpression(nameof(handler))] string handlerText = "")
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(handler);
        _persistent.Add(new PersistentCall(target, HandlerName(handlerText), null, c => handler((T)c)));
    }

    /// <summary>The handler a bound call's source text names: "PlayBtnClicked" for <c>static t => t.PlayBtnClicked()</c>.</summary>
    public static string HandlerName(string handlerText)
        => CalledMethod().Match(handlerText) is { Success: true } m ? m.Groups[1].Value : handlerText.Trim();

    [GeneratedRegex(@"=>\s*\w+\s*\.\s*(\w+)\s*\(")]
    private static partial Regex CalledMethod();

    /// <summary>True when the call at <paramref name="index"/> was bound by a method name rather than by a typed call.</summary>
    public bool IsBoundByName(int index) => _persistent[index].Typed is null;

    /// <summary>Binds a call of <paramref name="method"/> on <paramref name="target"/> (with <paramref name="argument"/> when the method takes one).</summary>
    public void AddPersistentListener(Component target, string method, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(method);
        _persistent.Add(new PersistentCall(target, method, argument));
    }

    public int GetPersistentEventCount() => _persistent.Count;
    public string GetPersistentMethodName(int index) => _persistent[index].Method;
    public Component GetPersistentTarget(int index) => _persistent[index].Target;
    public object? GetPersistentArgument(int index) => _persistent[index].Argument;
    public void RemovePersistentListeners() => _persistent.Clear();

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    /// <summary>Removes the delegates added in code; calls bound in the scene stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>
    /// A copy for a cloned element: the bound calls, re-pointed at the copies of their targets. Delegates added in
    /// code are not copied: they were written for the original.
    /// </summary>
    internal T CloneFor<T>(Func<object, object> map) where T : UIEvent, new()
    {
        var copy = new T();
        foreach (var c in _persistent)
            copy._persistent.Add(c with { Target = (Component)map(c.Target) });
        return copy;
    }

    public void Invoke()
    {
        var app = App.CurrentOrNull;
        // Copies, so a handler that rebinds the button does not change this click.
        foreach (var call in _persistent.ToArray())
        {
            if (!Live.Is(call.Target)) continue;
            if (call.Typed is { } typed)
            {
                Run(app, () => typed(call.Target), $"{call.Target.GetType().Name}.{call.Method}");
                continue;
            }
            var m = MethodCaller.Find(call.Target.GetType(), call.Method, call.Argument?.GetType());
            if (m is null)
            {
                // A handler name that matches nothing is a scene wiring mistake: loud in tests, a log line in play.
                var what = $"{call.Target.GetType().Name} on '{call.Target.gameObject.name}' has no method '{call.Method}'";
                if (app is not null) app.ReportException(new MissingMethodException(what), "button handler");
                else Log.Error(what);
                continue;
            }
            Run(app, () => MethodCaller.TryCall(call.Target, call.Method, call.Argument), $"{call.Target.GetType().Name}.{call.Method}");
        }
        foreach (var l in _listeners.ToArray()) Run(app, l, "button listener");
    }

    private static void Run(App? app, Action a, string what)
    {
        if (app is not null) app.Guard(a, what);
        else a();
    }
}

/// <summary>What a button does when clicked.</summary>
public sealed class ButtonClickedEvent : UIEvent;
