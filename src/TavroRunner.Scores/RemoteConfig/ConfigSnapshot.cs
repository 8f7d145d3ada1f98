using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace TavroRunner.Scores.RemoteConfig;

/// <summary>
/// The configuration as it stands between two moments at which a schedule starts or ends. For each key the values
/// in force are tried in order (the latest start first, then those for a share, then the newest) and an install
/// gets the first whose share it falls in. The documents are rendered once per distinct choice and kept, so answering a request costs a hash
/// per rollout and a dictionary look-up.
/// </summary>
internal sealed class ConfigSnapshot
{
    private readonly (string Key, ConfigValue[] Candidates)[] _keys;
    private readonly bool _hasRollouts;
    private readonly ConcurrentDictionary<string, ConfigDocument> _documents = new(StringComparer.Ordinal);
    private readonly ConfigDocument? _only;

    private ConfigSnapshot((string, ConfigValue[])[] keys, DateTimeOffset builtAt, DateTimeOffset validUntil)
    {
        _keys = keys;
        BuiltAt = builtAt;
        ValidUntil = validUntil;
        _hasRollouts = keys.Any(k => k.Item2.Any(v => v.IsPartial));
        if (!_hasRollouts)
        {
            _only = Render([.. keys.Select(k => k.Item2.Length > 0 ? k.Item2[0] : null)]);
        }
    }

    public DateTimeOffset BuiltAt { get; }

    /// <summary>The next moment a schedule starts or ends, when the snapshot must be built again.</summary>
    public DateTimeOffset ValidUntil { get; }

    public static ConfigSnapshot Build(IReadOnlyList<ConfigValue> values, DateTimeOffset now)
    {
        var keys = values.Where(v => v.IsActiveAt(now))
            .GroupBy(v => v.Key, StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => (g.Key, Candidates(g)))
            .ToArray();
        var next = DateTimeOffset.MaxValue;
        foreach (var value in values)
        {
            foreach (var edge in new[] { value.StartsAt, value.EndsAt })
            {
                if (edge is { } at && at > now && at < next)
                {
                    next = at;
                }
            }
        }
        return new ConfigSnapshot(keys, now, next);
    }

    /// <summary>The document this install gets; without an install id, the one for installs outside every rollout.</summary>
    public ConfigDocument Resolve(string? installId)
    {
        if (_only is not null)
        {
            return _only;
        }
        var chosen = new ConfigValue?[_keys.Length];
        var signature = new StringBuilder();
        for (var i = 0; i < _keys.Length; i++)
        {
            chosen[i] = Array.Find(_keys[i].Candidates, v => v.Reaches(installId));
            signature.Append(chosen[i]?.Id).Append(',');
        }
        return _documents.GetOrAdd(signature.ToString(), _ => Render(chosen));
    }

    /// <summary>Values in force tried first to last; none after one that reaches everyone can be reached, so of
    /// values that started together the ones for a share come first (a rollout over the key's usual value).</summary>
    private static ConfigValue[] Candidates(IEnumerable<ConfigValue> values)
    {
        var ordered = values.OrderByDescending(v => v.StartsAt ?? DateTimeOffset.MinValue)
            .ThenByDescending(v => v.IsPartial).ThenByDescending(v => v.CreatedAt).ThenByDescending(v => v.Id, StringComparer.Ordinal).ToList();
        var firstFull = ordered.FindIndex(v => !v.IsPartial);
        return [.. firstFull < 0 ? ordered : ordered.Take(firstFull + 1)];
    }

    private ConfigDocument Render(ConfigValue?[] chosen)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartObject("values");
            for (var i = 0; i < _keys.Length; i++)
            {
                if (chosen[i] is { } value)
                {
                    json.WritePropertyName(_keys[i].Key);
                    json.WriteRawValue(value.ValueJson, skipInputValidation: true);
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        var body = buffer.ToArray();
        var tag = Convert.ToBase64String(SHA256.HashData(body).AsSpan(0, 12)).Replace('+', '-').Replace('/', '_');
        return new ConfigDocument(body, $"\"{tag}\"");
    }
}
