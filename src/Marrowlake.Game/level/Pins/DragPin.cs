namespace Marrowlake.Game.Level;

/// <summary>
/// The pin of the level scenes. A tap plays the pin sound and dismisses the level's help hand, drag pins
/// included; a tap pin then slides (or swings) out, and back in on the next tap. Its object is named
/// "DragPin" when it is a drag pin, so a press can find it.
/// </summary>
public sealed class DragPin : OneAxisPin
{
    public const string ObjectName = "DragPin";

    protected override string DragObjectName => ObjectName;
    protected override bool TapDismissesHelp => true;
    // The level pin switches its colliders off on every frame of a swing, not only at the tap.
    protected override bool SwingKeepsCollidersOff => true;
}
