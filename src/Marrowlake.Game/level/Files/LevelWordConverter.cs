using System.Text.Json;
using System.Text.Json.Serialization;

namespace Marrowlake.Game.Level.Files;

/// <summary>
/// Reads a kind of the level file from its word, exactly ("tap", never "Tap" or 0), and writes it back the
/// same way. The shape check runs before it and tells the player which word is wrong and where, so a
/// refusal here only guards a caller that skips that check.
/// </summary>
internal sealed class LevelWordConverter<T> : JsonConverter<T> where T : struct, Enum
{
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        string? word = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        if (!LevelWords<T>.TryParse(word, out var value)) throw new JsonException(LevelWords<T>.NotOneOf(word ?? reader.TokenType.ToString()));
        return value;
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        => writer.WriteStringValue(LevelWords<T>.NameOf(value));
}

/// <summary>Puts <see cref="LevelWordConverter{T}"/> on every kind the level file holds.</summary>
internal sealed class LevelWordConverters : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
        => (JsonConverter)Activator.CreateInstance(typeof(LevelWordConverter<>).MakeGenericType(typeToConvert))!;
}
