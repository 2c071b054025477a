using Portemina.Game.Data;
using Portemina.Game.Presentation;
using Portemina.Game.Scenes;
using Portemina.Runtime;

namespace Portemina.Game.Platform;

/// <summary>How a replay went: whether it ended as the recorded battle did, or was stopped, in words.</summary>
public sealed record ReplayVerdict(bool Matches, bool Stopped, string Summary);

/// <summary>
/// Plays a recorded battle in a game of its own: a fresh world with the recorded start (store, class-wide values,
/// random generator, clock) and a data folder of its own, so watching never touches the player's progress. The
/// world's input is the recording's; the viewer's Esc, B, Start or a touch stops it. When the recording has played
/// out, the run is checked against it (store, score, events) and the world ends.
/// </summary>
public sealed class ReplayPlayback : IInputPlayback, IDisposable
{
    static readonly HashSet<string> StopKeys = new(StringComparer.Ordinal)
        { InputKeys.Escape, InputKeys.PadEast, InputKeys.PadStart, InputKeys.PadSelect };

    readonly ReplayFile _file;
    readonly ReplayRecorder _check;
    readonly string _folder;
    int _next;

    ReplayPlayback(GameWorld world, ReplayFile file, ReplayRecorder check, string folder)
    {
        World = world;
        _file = file;
        _check = check;
        _folder = folder;
    }

    public GameWorld World { get; }
    /// <summary>The replay's own data folder, removed by <see cref="Dispose"/>.</summary>
    public string Folder => _folder;
    public ReplayVerdict? Verdict { get; private set; }
    /// <summary>The recording's length, and how far it has played.</summary>
    public int Frames => _file.Outcome.Frames;
    public int FramesPlayed => World.Time.frameCount - _file.Clock.FrameCount;
    /// <summary>Records the replayed run, to compare it with the recording.</summary>
    public ReplayRecorder Check => _check;
    /// <summary>Whether the viewer's Esc, B, Start or a touch stops the replay (not for a replay that checks a file).</summary>
    public bool StoppedByViewer { get; init; } = true;

    /// <summary>Starts the replay in a new world on <paramref name="outer"/>'s sound and screen, its data in a temporary folder.</summary>
    public static ReplayPlayback Start(ReplayFile file, IHost outer, bool stoppable = true, bool withBadge = true)
    {
        var folder = Path.Combine(Path.GetTempPath(), "portemina-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var host = new ReplayHost(outer, folder, file);
        var world = GameBoot.StartReplay(host, file, w =>
        {
            var check = ReplayRecorder.Attach(w, recordPath: null, shelf: null);
            return new ReplayPlayback(w, file, check, folder) { StoppedByViewer = stoppable };
        }, out var playback);
        if (withBadge) ReplayBadge.Show(world);
        return playback;
    }

    internal void Begin()
    {
        World.Input.Playback = this;
        World.Time.lockedFrameSeconds = _file.FrameSeconds;
        _check.Finished += Judge;
        World.FrameEnded += () =>
        {
            if (World.Ended || FramesPlayed < _file.Outcome.Frames) return;
            _check.Stop();
            if (World.Ended) return;
            // nothing was recorded to judge: the replay ends at its recorded frames all the same
            Verdict = new ReplayVerdict(false, false, $"The replay differs from the recorded battle: its battle never began or was not recorded to its end in {FramesPlayed} frames");
            World.Log(Verdict.Summary);
            World.End();
        };
    }

    public IEnumerable<InputEvent> EventsFor(int frame)
    {
        int at = frame - _file.Clock.FrameCount;
        var inputs = _file.Inputs;
        while (_next < inputs.Count && inputs[_next].Frame < at) _next++; // never in a faithful replay
        while (_next < inputs.Count && inputs[_next].Frame == at) yield return inputs[_next++].Input;
    }

    public void Live(InputEvent e)
    {
        if (!StoppedByViewer || World.Ended) return;
        if (e.Kind == InputKind.PointerDown || (e.Kind == InputKind.Key && StopKeys.Contains(e.Name)))
        {
            Verdict = new ReplayVerdict(false, true, $"The replay was stopped after {FramesPlayed} of {Frames} frames");
            World.End();
        }
    }

    void Judge(ReplayFile run)
    {
        var want = _file.Outcome;
        var got = run.Outcome;
        if (World.IsQuitting && got.Frames < want.Frames)
            Verdict = new ReplayVerdict(false, true, $"The replay was left after {got.Frames} of {want.Frames} frames");
        else if (got.SameAs(want))
            Verdict = new ReplayVerdict(true, false,
                $"The replay matches the recorded battle: {want.Frames} frames, score {want.Score}, the same store and the same {Events(want.EventCount)}");
        else
        {
            var diffs = new List<string>();
            if (got.Frames != want.Frames) diffs.Add($"it ended after {got.Frames} frames instead of {want.Frames}");
            if (got.Score != want.Score) diffs.Add($"the score is {got.Score} instead of {want.Score}");
            if (!got.StoreHash.AsSpan().SequenceEqual(want.StoreHash)) diffs.Add("the store differs");
            if (got.EventCount != want.EventCount) diffs.Add($"{Events(got.EventCount)} {(got.EventCount == 1 ? "was" : "were")} sent instead of {want.EventCount}");
            else if (!got.EventsHash.AsSpan().SequenceEqual(want.EventsHash)) diffs.Add("other events were sent");
            Verdict = new ReplayVerdict(false, false, "The replay differs from the recorded battle: " + string.Join("; ", diffs));
        }
        World.Log(Verdict.Summary);
        World.End();
    }

    static string Events(int n) => n == 1 ? "1 event" : $"{n} events";

    /// <summary>Removes the replay's temporary data folder.</summary>
    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>The host of a replay's world: the outer host's sound, screen and log, but its own data folder and clock, and no way out to the machine (links, clipboard, notifications).</summary>
sealed class ReplayHost(IHost outer, string folder, ReplayFile file) : IHost
{
    GameWorld? _world;
    internal void Bind(GameWorld world) => _world = world;

    public string DeviceLanguage => file.Language;
    /// <summary>The recorded start, moved on by the replay's own time.</summary>
    public DateTime Now => file.StartedAt.AddSeconds((_world?.Time.unscaledTime ?? file.Clock.UnscaledTime) - file.Clock.UnscaledTime);
    public string PersistentDataPath => folder;
    public string TemporaryCachePath => Path.Combine(folder, "cache");
    public string StreamingAssetsPath => outer.StreamingAssetsPath;
    public IAudioDevice Audio => outer.Audio;
    public (int width, int height) ScreenSize => outer.ScreenSize;

    // a share's picture is there at once, as under the headless host, so a replay takes the same frames in a window
    public void CaptureScreenshot(string path) => HeadlessHost.WriteBlankScreenshot(path);

    public void OpenUrl(string url) { }
    public void Log(string line) => outer.Log("[replay] " + line);
    public void SetClipboard(string text) { }
    public void Notify(string title, string body) { }
}

/// <summary>The replay's label at the top of the screen, and how to stop it.</summary>
static class ReplayBadge
{
    internal static void Show(GameWorld world)
    {
        using var _ = world.MakeCurrent();
        var canvas = UiFactory.Canvas(world, "ReplayBadge", 250);
        world.Scenes.DontDestroyOnLoad(canvas);
        var bar = UiFactory.Image(canvas, "ReplayBar", null, 0, 1290, 1242, 108);
        bar.color = new Color(0.1f, 0.08f, 0.16f, 0.8f);
        UiFactory.Label(bar.gameObject, "ReplayText", GameText.Get("replay.badge"), 0, 0, 1200, 100, 50, Color.white).raycastTarget = false;
    }
}
