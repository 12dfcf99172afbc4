using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Level;

/// <summary>Pulses an emitter's alpha between about 0 and 1, one per cent a frame.</summary>
public sealed class AlphaChannelPicker : Component
{
    public LiquidEmitter? WSpawner;
    /// <summary>The colour last written.</summary>
    public Color color;
    /// <summary>+1 while the alpha rises, −1 while it falls.</summary>
    public int wise = 1;

    protected override void Update()
    {
        if (WSpawner is null || !Live.Is(WSpawner)) return;
        var c = WSpawner.fillColor;
        c.a += wise * 0.01f;
        if (c.a >= 1f || c.a <= 0f) wise = -wise;
        WSpawner.fillColor = c;
        color = c;
    }
}
