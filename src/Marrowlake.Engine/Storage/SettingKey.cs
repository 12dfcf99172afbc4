namespace Marrowlake.Engine.Storage;

/// <summary>A setting as a subsystem declares it: its name in settings.json, its type and its default.</summary>
public interface ISettingKey
{
    string Name { get; }
    Type ValueType { get; }
    object? DefaultValue { get; }

    /// <summary>Secret values (keys, tokens) are never written to the log, not even their default.</summary>
    bool Secret { get; }
}

/// <summary>
/// Declared once by the subsystem that owns the value, e.g.
/// <c>static readonly SettingKey&lt;bool&gt; SimulatedAds = new("ads.simulated", true);</c>,
/// then read with <see cref="SettingsFile.Get{T}(SettingKey{T})"/>.
/// </summary>
public sealed class SettingKey<T> : ISettingKey
{
    public SettingKey(string name, T defaultValue, bool secret = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        Default = defaultValue;
        Secret = secret;
    }

    public string Name { get; }
    public T Default { get; }
    public bool Secret { get; }
    public Type ValueType => typeof(T);
    object? ISettingKey.DefaultValue => Default;

    public override string ToString() => Secret ? $"{Name} ({typeof(T).Name}, secret)" : $"{Name} ({typeof(T).Name}) = {Default}";
}
