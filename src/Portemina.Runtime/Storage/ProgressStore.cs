using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Portemina.Runtime;

/// <summary>
/// The persistent key-value store: 32-bit integers, floats and strings by key, with has-key and an explicit save.
/// Writes are visible at once; Save replaces the whole file durably (see <see cref="DurableFile"/>) with
/// human-readable JSON that keeps each key's type. What cannot be read is never lost: an unreadable file, or one
/// written by a newer game, is moved aside and the game starts fresh; a key of the wrong type is dropped alone
/// and the file as it was is kept aside once.
/// </summary>
public sealed class ProgressStore
{
    /// <summary>The file format this game writes; a file of a higher version belongs to a newer game.</summary>
    public const int FormatVersion = 1;

    readonly SortedDictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly SortedDictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly SortedDictionary<string, string> _strings = new(StringComparer.Ordinal);
    readonly Action<string> _log;
    bool _dirty;
    // a newer game's file that could not be moved aside: saving would overwrite it
    string? _mustNotOverwrite;
    static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];
    static readonly TimeSpan AbandonedAfter = TimeSpan.FromMinutes(1);

    public ProgressStore(string file, Action<string> log)
    {
        File = file;
        _log = log;
        Load();
    }

    public string File { get; }
    public bool HasUnsavedChanges => _dirty;
    /// <summary>Why the last save did not happen; null when it did (or none was tried).</summary>
    public string? SaveFailure { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value) => Set(_ints, key, value);
    public void SetFloat(string key, float value) => Set(_floats, key, value);
    public void SetString(string key, string value) => Set(_strings, key, value ?? "");

    /// <summary>A copy of every key and value.</summary>
    public StoreSnapshot Snapshot() => new(new(_ints, StringComparer.Ordinal), new(_floats, StringComparer.Ordinal), new(_strings, StringComparer.Ordinal));

    /// <summary>Replaces every key and value by those of the snapshot (not yet saved).</summary>
    public void Restore(StoreSnapshot snapshot)
    {
        _ints.Clear(); _floats.Clear(); _strings.Clear();
        foreach (var (k, v) in snapshot.Ints) _ints[k] = v;
        foreach (var (k, v) in snapshot.Floats) _floats[k] = v;
        foreach (var (k, v) in snapshot.Strings) _strings[k] = v;
        _dirty = true;
    }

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

    /// <summary>Writes the whole store; false (with the reason logged and kept in <see cref="SaveFailure"/>) when it could not.</summary>
    public bool Save()
    {
        if (_mustNotOverwrite != null) return Failed(_mustNotOverwrite);
        try
        {
            DurableFile.Replace(File, Serialise());
            _dirty = false;
            SaveFailure = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(e.Message);
        }
    }

    bool Failed(string why)
    {
        SaveFailure = why;
        _log($"Progress could not be saved to {File}: {why}");
        return false;
    }

    byte[] Serialise()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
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
        DurableFile.RemoveAbandonedTemporaries(File, AbandonedAfter);
        if (!System.IO.File.Exists(File)) return;
        byte[] raw;
        JsonDocument doc;
        try
        {
            // Read as bytes so that text that is not UTF-8 counts as damage instead of being quietly replaced.
            raw = System.IO.File.ReadAllBytes(File);
            ReadOnlyMemory<byte> bytes = raw;
            if (bytes.Span.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
            if (!System.Text.Unicode.Utf8.IsValid(bytes.Span)) throw new DecoderFallbackException("the file is not UTF-8 text");
            doc = JsonDocument.Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Unreadable(e.Message);
            return;
        }
        using (doc)
        {
            try { Read(doc.RootElement, raw); }
            catch (InvalidOperationException e)
            {
                // JSON lets a name or text escape half of a character ("\ud800"); no key or value of the game is such a text
                Unreadable($"it holds a text that is not whole characters: {e.Message}");
            }
        }
    }

    /// <summary>Reads a parsed file; throws InvalidOperationException on a name or text that is not whole characters.</summary>
    void Read(JsonElement root, byte[] raw)
    {
        if (root.ValueKind != JsonValueKind.Object) { Unreadable("the file is not a JSON object"); return; }
        if (root.TryGetProperty("version", out var version))
        {
            if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v)) { Unreadable($"its version {version.GetRawText()} is not a whole number"); return; }
            if (v > FormatVersion) { Newer(v); return; }
        }
        var dropped = new List<string>();
        ReadSections(root, dropped);
        if (dropped.Count > 0) Damaged(raw, dropped);
    }

    void ReadSections(JsonElement root, List<string> dropped)
    {
        ReadSection(root, "ints", dropped, (name, e) =>
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var i)) return false;
            _ints[name] = i;
            return true;
        });
        ReadSection(root, "floats", dropped, (name, e) =>
        {
            if (!ReadFloat(e, out var f)) return false;
            _floats[name] = f;
            return true;
        });
        ReadSection(root, "strings", dropped, (name, e) =>
        {
            if (e.ValueKind != JsonValueKind.String) return false;
            _strings[name] = e.GetString()!;
            return true;
        });
    }

    static bool ReadFloat(JsonElement e, out float f)
    {
        f = 0f;
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out f) && float.IsFinite(f);
        // the non-finite values are written as their names
        return e.ValueKind == JsonValueKind.String && e.GetString() is "Infinity" or "-Infinity" or "NaN"
            && float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f);
    }

    static void ReadSection(JsonElement root, string section, List<string> dropped, Func<string, JsonElement, bool> read)
    {
        if (!root.TryGetProperty(section, out var values)) return;
        if (values.ValueKind != JsonValueKind.Object)
        {
            dropped.Add($"section \"{section}\" (not an object)");
            return;
        }
        foreach (var p in values.EnumerateObject())
            if (!read(p.Name, p.Value)) dropped.Add($"\"{p.Name}\" in {section} ({Excerpt(p.Value)})");
    }

    static string Excerpt(JsonElement e)
    {
        var text = e.GetRawText();
        return text.Length <= 40 ? text : text[..40] + "…";
    }

    /// <summary>Keys of the wrong type are gone; the file as it was is kept once, so nothing the player had is lost.</summary>
    void Damaged(byte[] raw, List<string> dropped)
    {
        _dirty = true;
        var kept = Directory.EnumerateFiles(Path.GetDirectoryName(Path.GetFullPath(File))!, Path.GetFileName(File) + ".damaged-*")
            .FirstOrDefault(f => SameBytes(f, raw));
        string where;
        if (kept != null) where = $"the file as it was is already kept as {kept}";
        else
        {
            var aside = AsideFile.NameFor(File, "damaged");
            try
            {
                System.IO.File.WriteAllBytes(aside, raw);
                where = $"the file as it was is kept as {aside}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                where = $"the file as it was could not be kept aside ({e.Message})";
            }
        }
        foreach (var d in dropped) _log($"Progress file {File}: dropped {d}: not a value of that section's type");
        _log($"Progress file {File}: {dropped.Count} value{(dropped.Count == 1 ? "" : "s")} dropped, the rest loaded; {where}");
    }

    static bool SameBytes(string file, byte[] raw)
    {
        try { return new FileInfo(file).Length == raw.Length && System.IO.File.ReadAllBytes(file).AsSpan().SequenceEqual(raw); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>A newer game's file is never read as ours nor overwritten: it goes aside and this game starts fresh.</summary>
    void Newer(int version)
    {
        try
        {
            var aside = AsideFile.Move(File, $"version{version}");
            _log($"Progress file {File} was written by a newer game (format version {version}; this game writes {FormatVersion}); it was kept as {aside} and the game starts fresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _mustNotOverwrite = $"it holds a newer game's progress (format version {version}) that could not be moved aside ({e.Message})";
            _log($"Progress file {File} was written by a newer game (format version {version}) and could not be moved aside ({e.Message}); the game starts fresh and will not save over it");
        }
    }

    void Unreadable(string why)
    {
        _ints.Clear(); _floats.Clear(); _strings.Clear();
        try
        {
            var aside = AsideFile.Move(File, "corrupt");
            _log($"Progress file {File} could not be read ({why}); it was kept as {aside} and the game starts fresh");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            _log($"Progress file {File} could not be read ({why}) nor moved aside ({moveError.Message}); the game starts fresh and will not overwrite it until the next save");
        }
    }
}

/// <summary>The store's keys and values at one moment, by type, in key order.</summary>
public sealed record StoreSnapshot(SortedDictionary<string, int> Ints, SortedDictionary<string, float> Floats, SortedDictionary<string, string> Strings)
{
    /// <summary>Same keys, same types, same values (floats bit for bit).</summary>
    public bool SameAs(StoreSnapshot other) =>
        Ints.SequenceEqual(other.Ints) && Strings.SequenceEqual(other.Strings)
        && Floats.Count == other.Floats.Count
        && Floats.Zip(other.Floats).All(p => p.First.Key == p.Second.Key && BitConverter.SingleToInt32Bits(p.First.Value) == BitConverter.SingleToInt32Bits(p.Second.Value));

    /// <summary>The keys whose values differ (or that only one side has), for a report.</summary>
    public IEnumerable<string> Differences(StoreSnapshot other)
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        keys.UnionWith(Ints.Keys); keys.UnionWith(Floats.Keys); keys.UnionWith(Strings.Keys);
        keys.UnionWith(other.Ints.Keys); keys.UnionWith(other.Floats.Keys); keys.UnionWith(other.Strings.Keys);
        foreach (var k in keys)
        {
            string? a = Show(this, k), b = Show(other, k);
            if (a != b) yield return $"{k}: {a ?? "(none)"} / {b ?? "(none)"}";
        }
    }

    static string? Show(StoreSnapshot s, string k) =>
        s.Ints.TryGetValue(k, out var i) ? i.ToString(CultureInfo.InvariantCulture)
        : s.Floats.TryGetValue(k, out var f) ? f.ToString("R", CultureInfo.InvariantCulture) + "f"
        : s.Strings.TryGetValue(k, out var t) ? "\"" + t + "\"" : null;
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
