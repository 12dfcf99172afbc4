using System.Collections;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Level;

/// <summary>Makes lava shimmer: ten times a second its emitter takes a random colour of the list.</summary>
public sealed class LavaColorPicker : Component
{
    public List<Color> Colors = new();
    public LiquidEmitter? Spawner;

    private readonly Random _random = Engine.Hosting.App.Current.Random;

    protected override void Start() => StartCoroutine(Shimmer());

    private IEnumerator Shimmer()
    {
        yield return new WaitForSeconds(0.1f);
        var wait = new WaitForSeconds(0.1f);
        while (true)
        {
            if (Spawner is not null && Live.Is(Spawner) && Colors.Count > 0) Spawner.fillColor = getColor();
            yield return wait;
        }
    }

    /// <summary>An entry of <see cref="Colors"/> at a uniformly random index (white for an empty list).</summary>
    public Color getColor() => Colors.Count == 0 ? Color.white : Colors[_random.Next(Colors.Count)];
}
