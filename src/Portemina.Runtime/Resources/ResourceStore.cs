namespace Portemina.Runtime;

/// <summary>A factory that builds an object template's objects under a parent (or at the root).</summary>
public delegate SceneObject PrefabFactory(GameWorld world, SceneObject? parent);

/// <summary>
/// Resources by path: "Images/…" PNG pictures, "Sounds/…" clips, "Movies/…" clips and registered
/// "Prefabs/…" object templates. A missing resource is null and one log line.
/// </summary>
public sealed class ResourceStore
{
    readonly GameWorld _world;
    readonly Dictionary<string, Sprite?> _sprites = new();
    readonly Dictionary<string, AudioClip?> _clips = new();
    readonly Dictionary<string, VideoClip?> _videos = new();
    readonly HashSet<string> _reported = new();
    static readonly Dictionary<string, PrefabFactory> SharedPrefabs = new();
    readonly Dictionary<string, PrefabFactory> _prefabs = new();

    internal ResourceStore(GameWorld world, string root) { _world = world; Root = root; }

    /// <summary>The assets folder.</summary>
    public string Root { get; }

    /// <summary>
    /// Finds the assets folder: PORTEMINA_ASSETS, else "assets" beside the program (a published game), else the
    /// nearest "assets" folder above it (a build inside the source tree). When none is found, the folder beside
    /// the program, so that a report names where the game looked.
    /// </summary>
    public static string FindAssetRoot()
    {
        var env = Environment.GetEnvironmentVariable("PORTEMINA_ASSETS");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (WhyNotAssets(candidate) == null) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    /// <summary>Why a folder cannot serve as the game's assets, or null when it can.</summary>
    public static string? WhyNotAssets(string root)
    {
        if (!Directory.Exists(root)) return "there is no such folder";
        var missing = AssetFolders.Where(f => !Directory.Exists(Path.Combine(root, f))).ToArray();
        return missing.Length == 0 ? null : $"it has no {string.Join(", ", missing)} folder{(missing.Length > 1 ? "s" : "")}";
    }

    static readonly string[] AssetFolders = { "Images", "Sounds", "Movies", "Fonts" };

    public string FullPath(string relative) => Path.Combine(Root, relative);

    /// <summary>
    /// The suffixes of the interface language's lettered pictures, in order of preference ("_korean" then "_english";
    /// none for Japanese). A picture with a file of such a suffix beside it shows that file instead, under its own path,
    /// so every screen that names "Images/UI/Off_button_start" shows the button lettered in the player's language (a
    /// picture lettered in English only shows in English to a Korean player, as the menu background does).
    /// </summary>
    public IReadOnlyList<string> PictureLanguageSuffixes
    {
        get => _pictureSuffixes;
        set
        {
            if (value.SequenceEqual(_pictureSuffixes)) return;
            _pictureSuffixes = value.ToArray();
            _sprites.Clear();
        }
    }
    string[] _pictureSuffixes = Array.Empty<string>();

    public Sprite? LoadSprite(string path)
    {
        if (_sprites.TryGetValue(path, out var s)) return s;
        var file = FullPath(path + ".png");
        foreach (var suffix in _pictureSuffixes)
        {
            if (path.EndsWith(suffix, StringComparison.Ordinal)) break;
            if (FullPath(path + suffix + ".png") is var lettered && File.Exists(lettered)) { file = lettered; break; }
        }
        var size = File.Exists(file) ? FileHeaders.PngSize(file) : null;
        s = size is { } wh ? new Sprite(path, file, wh.w, wh.h) : null;
        if (s == null) Missing(path);
        _sprites[path] = s;
        return s;
    }

    public AudioClip? LoadClip(string path)
    {
        if (_clips.TryGetValue(path, out var c)) return c;
        c = null;
        foreach (var ext in new[] { ".wav", ".ogg", ".mp3" })
        {
            var file = FullPath(path + ext);
            if (!File.Exists(file)) continue;
            c = new AudioClip(path, file, ext == ".wav" ? FileHeaders.WavLength(file) ?? 1f : 1f);
            break;
        }
        if (c == null) Missing(path);
        _clips[path] = c;
        return c;
    }

    public VideoClip? LoadVideo(string path)
    {
        if (_videos.TryGetValue(path, out var v)) return v;
        v = VideoClip.Load(this, path);
        if (v == null) Missing(path);
        _videos[path] = v;
        return v;
    }

    public T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(Sprite)) return LoadSprite(path) as T;
        if (typeof(T) == typeof(AudioClip)) return LoadClip(path) as T;
        if (typeof(T) == typeof(VideoClip)) return LoadVideo(path) as T;
        throw new NotSupportedException($"resources of type {typeof(T).Name}");
    }

    /// <summary>Registers an object template for every game in the process.</summary>
    public static void RegisterShared(string path, PrefabFactory factory)
    {
        lock (SharedPrefabs) SharedPrefabs[path] = factory;
    }

    public void RegisterPrefab(string path, PrefabFactory factory) => _prefabs[path] = factory;

    public bool HasPrefab(string path)
    {
        if (_prefabs.ContainsKey(path)) return true;
        lock (SharedPrefabs) return SharedPrefabs.ContainsKey(path);
    }

    /// <summary>Builds a template's objects; they wake together once all are wired.</summary>
    public SceneObject? Instantiate(string path, SceneObject? parent = null)
    {
        PrefabFactory? f;
        if (!_prefabs.TryGetValue(path, out f)) lock (SharedPrefabs) SharedPrefabs.TryGetValue(path, out f);
        if (f == null) { Missing(path); return null; }
        using var _ = _world.MakeCurrent();
        _world.Lifecycle.BeginBatch();
        try { return f(_world, parent); }
        finally { _world.Lifecycle.EndBatch(); }
    }

    internal void ReportBad(string path, string why)
    {
        if (_reported.Add(path)) _world.Log($"Resource unreadable: {path}: {why}");
    }

    void Missing(string path)
    {
        if (_reported.Add(path)) _world.Log($"Resource not found: {path}");
    }
}

/// <summary>Shortcuts to the running world's resources.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => GameWorld.Current.Resources.Load<T>(path);
    public static SceneObject? Instantiate(string prefabPath, SceneObject? parent = null) => GameWorld.Current.Resources.Instantiate(prefabPath, parent);
}
