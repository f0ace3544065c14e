using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pellix.Platform;

/// <summary>JSON onto public fields: exact member names, unknown members ignored, absent members keep defaults.</summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new Vec3Converter() },
    };

    /// <summary>Reads <paramref name="text"/> as a <typeparamref name="T"/>; anything that does not fit is a <see cref="ResourceException"/>.</summary>
    /// <param name="text">The JSON document.</param>
    /// <param name="name">Names the document in the error, usually its resource path.</param>
    public static T Parse<T>(string text, string name) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options)
                ?? throw new ResourceException($"\"{name}\" holds JSON null, not a {typeof(T).Name}");
        }
        catch (JsonException e)
        {
            throw new ResourceException($"\"{name}\" is not valid JSON for {typeof(T).Name}: {e.Message}", e);
        }
    }
}

/// <summary>Vectors are written as {"x": …, "y": …, "z": …}; absent members read as 0.</summary>
public sealed class Vec3Converter : JsonConverter<Vec3>
{
    public override Vec3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("a vector must be an object with members x, y and z");
        var v = Vec3.Zero;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            reader.Read();
            switch (name)
            {
                case "x": v.X = reader.GetSingle(); break;
                case "y": v.Y = reader.GetSingle(); break;
                case "z": v.Z = reader.GetSingle(); break;
                default: reader.Skip(); break;
            }
        }
        return v;
    }

    public override void Write(Utf8JsonWriter writer, Vec3 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteNumber("z", value.Z);
        writer.WriteEndObject();
    }
}
