using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Tweening;

/// <summary>
/// The game's way to animate an object's scale or position, or a number, over time. Each request names its
/// object and a set of <see cref="TweenArgs"/>; the tweens run in the object's app.
/// <para>
/// A scale or move request on an object that already runs one of the same kind replaces it, unless it is
/// identical, in which case it is dropped and the running one carries on. Value tweens never replace
/// each other.
/// </para>
/// <para>
/// Timing: a tween counts from the frame after the request, so it ends exactly "delay" + "time" later. A
/// request with no delay and time 0 is applied, updated and completed before the call returns. A tween
/// whose object is hidden waits and goes on when it shows again; a destroyed object's tweens end without
/// their completion. Completion is called by name on every component of the target that has the method
/// (a routine starts as one), or as a delegate.
/// </para>
/// </summary>
public static class Tween
{
    /// <summary>From the object's current local scale to the given one ("scale", or "x"/"y"/"z").</summary>
    public static void ScaleTo(GameObject? target, TweenArgs args) => Request(target, TweenKind.Scale, TweenDirection.To, args);

    public static void ScaleTo(GameObject? target, Vector3 scale, float time)
        => ScaleTo(target, TweenArgs.New.Scale(scale).Time(time));

    /// <summary>Sets the given scale at once, holds it through the delay, then returns to the scale it had.</summary>
    public static void ScaleFrom(GameObject? target, TweenArgs args) => Request(target, TweenKind.Scale, TweenDirection.From, args);

    public static void ScaleFrom(GameObject? target, Vector3 scale, float time)
        => ScaleFrom(target, TweenArgs.New.Scale(scale).Time(time));

    /// <summary>From the current position to the given one ("position", or "x"/"y"/"z"); world space unless "islocal".</summary>
    public static void MoveTo(GameObject? target, TweenArgs args) => Request(target, TweenKind.Move, TweenDirection.To, args);

    public static void MoveTo(GameObject? target, Vector3 position, float time)
        => MoveTo(target, TweenArgs.New.Position(position).Time(time));

    /// <summary>Puts the object at the given position at once, holds it there through the delay, then returns it to where it was.</summary>
    public static void MoveFrom(GameObject? target, TweenArgs args) => Request(target, TweenKind.Move, TweenDirection.From, args);

    public static void MoveFrom(GameObject? target, Vector3 position, float time)
        => MoveFrom(target, TweenArgs.New.Position(position).Time(time));

    /// <summary>
    /// Runs a number from "from" to "to", handing it to "onupdate" every frame; the last update gets
    /// exactly "to". The object owns the tween (it waits while the object is hidden, ends with it) and,
    /// unless "onupdatetarget" says otherwise, receives the update calls by name.
    /// </summary>
    public static void ValueTo(GameObject? target, TweenArgs args) => Request(target, TweenKind.Value, TweenDirection.To, args);

    /// <summary>Ends every running tween; objects stay where they are.</summary>
    public static void Stop()
    {
        if (App.CurrentOrNull is { } app) TweenSystem.Of(app).StopAll();
    }

    /// <summary>Ends the tweens of one object, leaving it where it is.</summary>
    public static void Stop(GameObject? target)
    {
        if (target is not null) TweenSystem.Of(target.App).Stop(target);
    }

    /// <summary>Ends one kind of tween on an object (its scale, its move or its value tweens).</summary>
    public static void Stop(GameObject? target, TweenKind kind)
    {
        if (target is not null) TweenSystem.Of(target.App).Stop(target, kind);
    }

    /// <summary>How many tweens of the current app are running or waiting out their delay.</summary>
    public static int Count() => App.CurrentOrNull is { } app ? TweenSystem.Of(app).Count : 0;

    /// <summary>How many tweens of this object are running or waiting out their delay.</summary>
    public static int Count(GameObject? target) => target is null ? 0 : TweenSystem.Of(target.App).CountOn(target);

    public static bool IsTweening(GameObject? target) => Count(target) > 0;

    public static bool IsTweening(GameObject? target, TweenKind kind)
        => target is not null && TweenSystem.Of(target.App).CountOn(target, kind) > 0;

    private static void Request(GameObject? target, TweenKind kind, TweenDirection direction, TweenArgs args)
    {
        var app = target?.App ?? App.CurrentOrNull;
        if (app is null) return;
        TweenSystem.Of(app).Request(target, kind, direction, args);
    }
}
