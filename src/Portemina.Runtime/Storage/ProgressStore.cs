using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Portemina.Runtime;

/// <summary>
/// The persistent key-value store: 32-bit integers, floats and strings by key, with has-key and an explicit save.
/// Writes are visible at once; Save writes the whole store atomically (temporary file, flush, rename) to a
/// human-readable JSON file that keeps each key's type. A corrupt file is moved aside and the game starts fresh.
/// </summary>
public sealed class ProgressStore
{
    readonly SortedDictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly SortedDictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly SortedDictionary<string, string> _strings = new(StringComparer.Ordinal);
    readonly Action<string> _log;
    bool _dirty;
    static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    public ProgressStore(string file, Action<string> log)
    {
        File = file;
        _log = log;
        Load();
    }

    public string File { get; }
    public bool HasUnsavedChanges => _dirty;

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value) => Set(_ints, key, value);
    public void SetFloat(string key, float value) => Set(_floats, key, value);
    public void SetString(string key, string value) => Set(_strings, key, value ?? "");

    // A key holds one type: writing another type replaces it. A key that keeps its type is overwritten in place,
    // so the screens that copy a value into the store every frame do not rebuild its entry every frame.
    void Set<T>(SortedDictionary<string, T> table, string key, T value)
    {
        if (!table.ContainsKey(key))
        {
            _ints.Remove(key);
            _floats.Remove(key);
            _strings.Remove(key);
        }
        table[key] = value;
        _dirty = true;
    }

    public void Save()
    {
        var tmp = File + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(File);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Serialise();
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            System.IO.File.Move(tmp, File, overwrite: true);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"Progress could not be saved to {File}: {e.Message}");
        }
    }

    byte[] Serialise()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("ints");
            foreach (var (k, v) in _ints) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (k, v) in _floats)
            {
                if (float.IsFinite(v)) w.WriteNumber(k, v);
                else w.WriteString(k, v.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in _strings) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    void Load()
    {
        if (!System.IO.File.Exists(File)) return;
        try
        {
            // Read as bytes so that text that is not UTF-8 counts as damage instead of being quietly replaced.
            ReadOnlyMemory<byte> bytes = System.IO.File.ReadAllBytes(File);
            if (bytes.Span.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
            if (root.TryGetProperty("ints", out var ints))
                foreach (var p in ints.EnumerateObject()) _ints[p.Name] = p.Value.GetInt32();
            if (root.TryGetProperty("floats", out var floats))
                foreach (var p in floats.EnumerateObject())
                    _floats[p.Name] = p.Value.ValueKind == JsonValueKind.String
                        ? float.Parse(p.Value.GetString()!, CultureInfo.InvariantCulture)
                        : p.Value.GetSingle();
            if (root.TryGetProperty("strings", out var strings))
                foreach (var p in strings.EnumerateObject()) _strings[p.Name] = p.Value.GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            _ints.Clear(); _floats.Clear(); _strings.Clear();
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            var aside = $"{File}.corrupt-{stamp}";
            // a file kept aside earlier in the same second is never replaced
            for (int n = 2; System.IO.File.Exists(aside) || Directory.Exists(aside); n++)
                aside = $"{File}.corrupt-{stamp}-{n}";
            try
            {
                System.IO.File.Move(File, aside, overwrite: false);
                _log($"Progress file {File} could not be read ({e.Message}); it was kept as {aside} and the game starts fresh");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log($"Progress file {File} could not be read ({e.Message}) nor moved aside ({moveError.Message}); the game starts fresh and will not overwrite it until the next save");
            }
        }
    }
}

/// <summary>Shortcuts to the running game's store.</summary>
public static class Prefs
{
    static ProgressStore S => GameWorld.Current.Store;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void Save() => S.Save();
}
