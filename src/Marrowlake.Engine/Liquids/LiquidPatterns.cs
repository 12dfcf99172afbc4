using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Storage;

namespace Marrowlake.Engine.Liquids;

/// <summary>
/// Whether the liquids carry their textures (water's ripples, lava's cracks and embers, the toxic liquid's rimmed
/// bubbles, gas's swirls, rock's cracks) besides their colours, so a player who cannot tell the colours apart
/// still tells the liquids apart. On unless the player switched it off; kept in settings.json, so it holds
/// between runs. One per app: every scene's renderer and every settings page read and set the same value.
/// </summary>
public sealed class LiquidPatterns
{
    public static readonly SettingKey<bool> Key = new("liquid.patterns", true);

    private readonly SettingsFile? _file;

    private LiquidPatterns(SettingsFile? file)
    {
        _file = file;
        On = file?.Get(Key) ?? Key.Default;
    }

    public bool On { get; private set; }

    /// <summary>The app's switch, read from its settings the first time it is asked for.</summary>
    public static LiquidPatterns Of(App app)
    {
        var patterns = app.GetService<LiquidPatterns>();
        if (patterns is null)
        {
            patterns = new LiquidPatterns(app.GetService<SettingsFile>());
            app.SetService(patterns);
        }
        return patterns;
    }

    /// <summary>Sets the switch and writes it to the settings file at once (a failed write keeps it for this run, with the file's own log line).</summary>
    public void Set(bool on)
    {
        On = on;
        if (_file is null) return;
        _file.Set(Key, on);
        _file.Save();
    }
}
