using System.Text.Json;
using System.Text.Json.Serialization;

namespace WordIdle.Collector;

internal sealed record RemoteConfig(
    [property: JsonPropertyName("key")] string Key,
    [property: JsonPropertyName("value")] string Value);

/// <summary>The init answer: remote configuration plus the user's test group fields.</summary>
internal sealed record InitAnswer(
    [property: JsonPropertyName("configs")] IReadOnlyList<RemoteConfig> Configs,
    [property: JsonPropertyName("user_tag")] string UserTag,
    [property: JsonPropertyName("ab_test_id")] string AbTestId,
    [property: JsonPropertyName("update_ab")] bool UpdateAb,
    [property: JsonPropertyName("is_debug")] bool IsDebug)
{
    public static readonly InitAnswer Empty = new([], "NO_TAG", "", false, false);

    /// <summary>
    /// Reads a configs file in one of three forms:
    /// a JSON object mapping keys to values ({"time_interval": 30, "is_first_level_on": "True"});
    /// an array of {"key", "value"} entries;
    /// or a whole init answer ({"configs": [...], "user_tag", "ab_test_id", "update_ab", "is_debug"}).
    /// Values that are not strings are sent as their JSON text, since the SDK converts value texts itself.
    /// </summary>
    public static InitAnswer Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new InvalidDataException($"cannot read configs file '{path}': {e.Message}", e);
        }

        try
        {
            return Parse(text);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"configs file '{path}' is not valid JSON: {e.Message}", e);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"configs file '{path}': {e.Message}", e);
        }
    }

    internal static InitAnswer Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        switch (root.ValueKind)
        {
            case JsonValueKind.Array:
                return Empty with { Configs = ReadEntries(root) };
            case JsonValueKind.Object when root.TryGetProperty("configs", out var configs) && configs.ValueKind == JsonValueKind.Array:
                return new InitAnswer(
                    ReadEntries(configs),
                    OptionalText(root, "user_tag") ?? "NO_TAG",
                    OptionalText(root, "ab_test_id") ?? "",
                    OptionalBool(root, "update_ab"),
                    OptionalBool(root, "is_debug"));
            case JsonValueKind.Object:
                var list = new List<RemoteConfig>();
                foreach (var p in root.EnumerateObject()) list.Add(new RemoteConfig(p.Name, ValueText(p.Value)));
                return Empty with { Configs = list };
            default:
                throw new InvalidDataException("expected an object or an array");
        }
    }

    private static List<RemoteConfig> ReadEntries(JsonElement array)
    {
        var list = new List<RemoteConfig>();
        foreach (var e in array.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object
                || !e.TryGetProperty("key", out var key) || key.ValueKind != JsonValueKind.String
                || !e.TryGetProperty("value", out var value))
                throw new InvalidDataException($"entry {list.Count} needs a string \"key\" and a \"value\"");
            list.Add(new RemoteConfig(key.GetString()!, ValueText(value)));
        }
        return list;
    }

    private static string ValueText(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString()!,
        JsonValueKind.Null => "",
        // The SDK reads booleans as "True"/"False" in any case, so JSON's true/false work as they are.
        _ => v.GetRawText(),
    };

    private static string? OptionalText(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Null => null,
            _ => throw new InvalidDataException($"\"{name}\" must be a string"),
        } : null;

    private static bool OptionalBool(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False or JsonValueKind.Null => false,
            _ => throw new InvalidDataException($"\"{name}\" must be a boolean"),
        };
}
