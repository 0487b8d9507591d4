using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace MotoStunt.Engine;

/// <summary>
/// The persistent key-value store for settings and flags: integers, floats and texts by key. Values live in
/// memory and reach the disk on <see cref="Flush"/>, as one JSON file written atomically. A file that cannot
/// be read gives an empty store, one warning, and is kept beside as "&lt;name&gt;.bad" for the player to inspect.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;
    private bool _dirty;

    /// <summary>A store kept only in memory (tests, headless runs that must not touch the disk).</summary>
    public SettingsStore(Log log)
    {
        _log = log;
    }

    /// <summary>A store backed by the JSON file at <paramref name="path"/>, read now.</summary>
    public SettingsStore(string path, Log log)
    {
        _path = path;
        _log = log;
        Read();
    }

    public string? FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (_values.TryGetValue(key, out var v))
        {
            if (v.TryGetValue(out int i))
            {
                return i;
            }
            if (v.TryGetValue(out double d) && d >= int.MinValue && d <= int.MaxValue)
            {
                return (int)d;
            }
        }
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (_values.TryGetValue(key, out var v))
        {
            // A value set in this run holds the float itself (one read from the file holds a JSON number).
            if (v.TryGetValue(out float f))
            {
                return f;
            }
            if (v.TryGetValue(out double d))
            {
                return (float)d;
            }
        }
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (_values.TryGetValue(key, out var v) && v.TryGetValue(out string? s))
        {
            return s;
        }
        return defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetFloat(string key, float value) => Set(key, JsonValue.Create(value));

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public void DeleteKey(string key) => _dirty |= _values.Remove(key);

    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    private void Set(string key, JsonValue value)
    {
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>Writes the store to its file if anything changed. A failing disk is logged; the values stay in memory.</summary>
    public void Flush()
    {
        if (_path == null || !_dirty)
        {
            return;
        }
        var obj = new JsonObject();
        foreach (var key in _values.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            obj[key] = _values[key].DeepClone();
        }
        try
        {
            AtomicFile.WriteAllText(_path, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Settings could not be written to {_path}: {e.Message}");
        }
    }

    /// <summary>The largest settings file read: far above any real one (a few hundred bytes).</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private void Read()
    {
        if (_path == null)
        {
            return;
        }
        AtomicFile.RemoveStaleTemps(_path);
        if (FileKinds.Of(_path) == FileKind.Missing)
        {
            return;
        }
        try
        {
            var bytes = AtomicFile.ReadAllBytesBounded(_path, MaxFileBytes);
            ReadValues(bytes);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            var kept = _path + ".bad";
            bool keptOk = AtomicFile.KeepAside(_path, kept);
            _log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Settings file {_path} could not be read ({e.Message}); starting with default settings{(keptOk ? ", the bad file is kept as " + kept : "")}."));
        }
    }

    /// <summary>
    /// Takes every number and text of the file's one object. The file is read leniently, as a player may have
    /// edited it: where a key stands twice the last value wins (one warning names the keys), and values of other
    /// types are left out.
    /// </summary>
    private void ReadValues(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }
        if (!System.Text.Unicode.Utf8.IsValid(span))
        {
            throw new JsonException("the file is not UTF-8 text");
        }
        using var doc = JsonDocument.Parse(span.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the file does not hold a JSON object");
        }
        List<string>? repeated = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            string key;
            try
            {
                key = member.Name;
            }
            catch (InvalidOperationException)
            {
                continue;
            }
            if (!seen.Add(key))
            {
                (repeated ??= new List<string>()).Add(key);
            }
            var value = member.Value;
            if ((value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && double.IsFinite(d))
                || (value.ValueKind == JsonValueKind.String && TryGetString(value, out _)))
            {
                // A value read from the file keeps its JSON form, so it reads back as an int, a float or a text alike.
                _values[key] = JsonValue.Create(value.Clone())!;
            }
            else
            {
                _values.Remove(key);
            }
        }
        if (repeated != null)
        {
            _log.Warning($"Settings file {_path} names {string.Join(", ", repeated.Distinct(StringComparer.Ordinal))} more than once; the last value of each is used.");
        }
    }

    private static bool TryGetString(JsonElement value, out string? text)
    {
        try
        {
            text = value.GetString() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }
}
