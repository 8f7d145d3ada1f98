using System.Text.Json;

namespace TavroRunner.Game.Sdks.RemoteConfig;

/// <summary>A configuration as the game keeps and the server sends it: one flat JSON object of key to a text, a number or a flag.</summary>
public static class RemoteConfigValues
{
    /// <summary>The values as texts (a number or a flag as written); a null leaves its key out.</summary>
    /// <exception cref="JsonException">It is not one flat object of such values; the message says what is wrong.</exception>
    public static Dictionary<string, string> Parse(JsonElement values)
    {
        if (values.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("it must be one object of key to value");
        }

        var parsed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in values.EnumerateObject())
        {
            if (property.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
            {
                throw new JsonException($"the value of '{property.Name}' must be a text, a number or a flag");
            }

            if (property.Value.ValueKind != JsonValueKind.Null)
            {
                parsed[property.Name] = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : property.Value.GetRawText();
            }
        }

        return parsed;
    }
}
