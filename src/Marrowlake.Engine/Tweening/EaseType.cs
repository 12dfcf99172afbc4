namespace Marrowlake.Engine.Tweening;

// The member names are the names scene data and game code use for the curves, and the numbers are what
// scene data stores, so neither may change: add new curves at the end.
#pragma warning disable IDE1006

/// <summary>The ease curves a tween can follow, by the number scene data stores for them.</summary>
public enum EaseType
{
    easeInQuad = 0,
    easeOutQuad = 1,
    easeInOutQuad = 2,
    easeInCubic = 3,
    easeOutCubic = 4,
    easeInOutCubic = 5,
    easeInQuart = 6,
    easeOutQuart = 7,
    easeInOutQuart = 8,
    easeInQuint = 9,
    easeOutQuint = 10,
    easeInOutQuint = 11,
    easeInSine = 12,
    easeOutSine = 13,
    easeInOutSine = 14,
    easeInExpo = 15,
    easeOutExpo = 16,
    easeInOutExpo = 17,
    easeInCirc = 18,
    easeOutCirc = 19,
    easeInOutCirc = 20,
    linear = 21,
    spring = 22,
    easeInBounce = 23,
    easeOutBounce = 24,
    easeInOutBounce = 25,
    easeInBack = 26,
    easeOutBack = 27,
    easeInOutBack = 28,
    easeInElastic = 29,
    easeOutElastic = 30,
    easeInOutElastic = 31,
    punch = 32,
}

/// <summary>What a tween does when it reaches its end.</summary>
public enum LoopType
{
    /// <summary>Stops at the end value and reports completion.</summary>
    none = 0,
    /// <summary>Jumps back to the start value and runs again, until stopped.</summary>
    loop = 1,
    /// <summary>Runs back to the start value, then forward again, until stopped.</summary>
    pingPong = 2,
}

#pragma warning restore IDE1006
