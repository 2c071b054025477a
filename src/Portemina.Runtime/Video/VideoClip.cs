using System.Text.Json;

namespace Portemina.Runtime;

/// <summary>
/// One timed card of a storyboard clip: a background colour, an optional picture, caption and sound, and (from
/// storyboard version 2) its staging: moving layers, a camera and timed sounds.
/// </summary>
public sealed record ClipCard(float start, float end, string? image, IReadOnlyDictionary<string, string> captions, Color background, string? sound,
    ClipStaging? staging = null)
{
    public ClipStaging Staging => staging ?? ClipStaging.None;

    /// <summary>The caption in a language ("ja", "en", "ko"), falling back to English, then any.</summary>
    public string? Caption(string lang) =>
        captions.TryGetValue(lang, out var c) ? c : captions.TryGetValue("en", out var e) ? e : captions.Values.FirstOrDefault();
}

/// <summary>
/// A movie clip. Clips live under assets/Movies/: a storyboard "name.json" (timed cards), a still "name.png",
/// or a real video file ("name.webm", "name.mp4") that the desktop host decodes where it can.
/// </summary>
public sealed class VideoClip
{
    public VideoClip(string path, float length, IReadOnlyList<ClipCard> cards, string? videoFile = null, int width = 1242, int height = 2688)
    {
        this.path = path; this.length = length; Cards = cards; VideoFile = videoFile; this.width = width; this.height = height;
    }

    public string path { get; }
    public float length { get; }
    public IReadOnlyList<ClipCard> Cards { get; }
    public string? VideoFile { get; }
    public int width { get; }
    public int height { get; }
    public string name => System.IO.Path.GetFileName(path);

    public const float StillLength = 4f;

    /// <summary>The newest storyboard version this game reads; a newer file is reported and shows nothing.</summary>
    public const int StoryboardVersion = 2;

    public ClipCard? CardAt(float t)
    {
        ClipCard? last = null;
        foreach (var c in Cards)
        {
            if (t >= c.start && t < c.end) return c;
            if (c.start <= t) last = c;
        }
        return last;
    }

    internal static VideoClip? Load(ResourceStore store, string path)
    {
        foreach (var ext in new[] { ".webm", ".mp4", ".mkv", ".ogv" })
        {
            var f = store.FullPath(path + ext);
            if (File.Exists(f)) return new VideoClip(path, 0, Array.Empty<ClipCard>(), f);
        }
        var json = store.FullPath(path + ".json");
        if (File.Exists(json)) return Storyboard(store, path, json);
        var png = store.FullPath(path + ".png");
        if (File.Exists(png))
        {
            var size = FileHeaders.PngSize(png) ?? (1242, 2688);
            var card = new ClipCard(0, StillLength, "Movies/" + TrimMovies(path), new Dictionary<string, string>(), Color.black, null);
            return new VideoClip(path, StillLength, new[] { card }, null, size.Item1, size.Item2);
        }
        return null;
    }

    static string TrimMovies(string path) => path.StartsWith("Movies/", StringComparison.Ordinal) ? path["Movies/".Length..] : path;

    /// <summary>Reads a storyboard; a malformed one is reported and gives no clip.</summary>
    static VideoClip? Storyboard(ResourceStore store, string path, string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            int version = root.TryGetProperty("version", out var ver) ? ver.GetInt32() : 1;
            if (version < 1 || version > StoryboardVersion)
            {
                store.ReportBad(path, $"storyboard version {version}; this game reads 1 to {StoryboardVersion}");
                return null;
            }
            var cards = new List<ClipCard>();
            float t = 0;
            foreach (var c in root.GetProperty("cards").EnumerateArray())
            {
                float start = c.TryGetProperty("start", out var s) ? s.GetSingle() : t;
                float end = c.TryGetProperty("end", out var e) ? e.GetSingle()
                    : start + (c.TryGetProperty("duration", out var d) ? d.GetSingle() : 2f);
                var captions = new Dictionary<string, string>();
                if (c.TryGetProperty("caption", out var cap))
                {
                    if (cap.ValueKind == JsonValueKind.String) captions["en"] = cap.GetString()!;
                    else foreach (var p in cap.EnumerateObject()) captions[p.Name] = p.Value.GetString() ?? "";
                }
                var bg = c.TryGetProperty("background", out var b) ? Color.FromHex(b.GetString()!) : Color.black;
                cards.Add(new ClipCard(start, end, c.TryGetProperty("image", out var img) ? img.GetString() : null, captions, bg,
                    c.TryGetProperty("sound", out var snd) ? snd.GetString() : null, ClipStaging.Read(c)));
                t = end;
            }
#pragma warning disable CA1507 // the storyboard file's key, which only shares its name with the property
            float length = root.TryGetProperty("length", out var l) ? l.GetSingle() : t;
#pragma warning restore CA1507
            return new VideoClip(path, length, cards);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            store.ReportBad(path, e.Message);
            return null;
        }
    }
}
