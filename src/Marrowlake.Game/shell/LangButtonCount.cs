using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Shell;

/// <summary>What a language button stands for: its place in the panel and its language number.</summary>
public sealed class LangButtonCount : Component
{
    /// <summary>The button's position in the panel's button list.</summary>
    public int languageButtonCount;

    /// <summary>The language number the button picks (position in the facility's language list).</summary>
    public int languageNumber;
}
