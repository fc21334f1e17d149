using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// How the game reads its own JSON content (tracks, the menu's track list, settings): fields by
/// name in any case, comments and trailing commas allowed, numbers also as text, since these
/// files are written by hand.
/// </summary>
public static class ContentJson
{
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>The text read as T; null, with the reason in error, when it is not JSON of that shape.</summary>
    public static T? Read<T>(string json, out string? error) where T : class
    {
        try
        {
            error = null;
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }
}
