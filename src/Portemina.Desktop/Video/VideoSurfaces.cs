using Portemina.Runtime;
using Raylib_cs;

namespace Portemina.Desktop.Video;

/// <summary>
/// The real movies on screen, one surface per player. The renderer asks for a player's picture; once a frame
/// <see cref="Tick"/> moves every surface on and drops the ones whose player is gone, has another clip, or has
/// not been drawn for a second (their decoders are killed and reaped). Disposing stops them all.
/// </summary>
public sealed class VideoSurfaces : IDisposable
{
    readonly Dictionary<VideoPlayer, VideoSurface> _surfaces = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    readonly List<VideoPlayer> _gone = new();
    readonly List<Task> _reaping = new();
    readonly Action<string> _log;
    readonly DecoderTools? _tools;
    readonly bool _withSound;
    long _frame;

    /// <summary>How many frames a movie that is not drawn (hidden, faded out) keeps its decoder and sound.</summary>
    const int KeptUnseenFrames = 60;

    /// <param name="tools">The decoder programs, or null where the machine has none.</param>
    /// <param name="withSound">Whether soundtracks are played (an audio device is open).</param>
    public VideoSurfaces(Action<string> log, DecoderTools? tools, bool withSound)
    {
        _log = log; _tools = tools; _withSound = withSound;
    }

    /// <summary>The surfaces for this machine: its ffmpeg when on PATH, sound when Raylib's audio device is open.</summary>
    public static VideoSurfaces ForThisMachine(Action<string> log, Action<string> debug)
    {
        var tools = DecoderTools.Find();
        // the shipped movies are storyboards; a missing decoder matters only once a real file is met (logged then)
        debug(tools != null ? $"Real movies are decoded with {tools.Ffmpeg}" : "No ffmpeg/ffprobe on PATH: real movie files show black");
        return new VideoSurfaces(log, tools, Raylib.IsAudioDeviceReady());
    }

    public int Count => _surfaces.Count;

    /// <summary>The current picture of a player showing a real video file; null until a frame is decoded, or when it cannot be.</summary>
    public Texture2D? Picture(VideoPlayer player)
    {
        if (player.clip?.VideoFile == null) return null;
        if (!_surfaces.TryGetValue(player, out var s) || !ReferenceEquals(s.Clip, player.clip))
        {
            if (s != null) Drop(s);
            var clip = player.clip;
            s = new VideoSurface(player, _tools, _withSound, why =>
            {
                if (_reported.Add(clip.VideoFile!)) _log($"Movie {clip.path} ({clip.VideoFile}) shows black: {why}");
            });
            _surfaces[player] = s;
        }
        s.LastShown = _frame;
        return s.Texture;
    }

    /// <summary>Once a frame on the frame thread, after the game's step.</summary>
    public void Tick()
    {
        _gone.Clear();
        foreach (var (player, s) in _surfaces)
            if (player.IsDestroyed || !ReferenceEquals(player.clip, s.Clip) || s.LastShown < _frame - KeptUnseenFrames) _gone.Add(player);
        foreach (var p in _gone)
        {
            Drop(_surfaces[p]);
            _surfaces.Remove(p);
        }
        foreach (var s in _surfaces.Values) s.Update();
        _frame++;
        _reaping.RemoveAll(t => t.IsCompleted);
    }

    void Drop(VideoSurface s)
    {
        s.Dispose();
        _reaping.AddRange(s.Reapings);
    }

    /// <summary>Stops every movie and waits a moment for their decoders to be reaped.</summary>
    public void Dispose()
    {
        foreach (var s in _surfaces.Values) Drop(s);
        _surfaces.Clear();
        try { Task.WaitAll(_reaping.ToArray(), TimeSpan.FromSeconds(3)); }
        catch (AggregateException) { }
        _reaping.Clear();
    }
}
