using System.Text.Json;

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
    };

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
