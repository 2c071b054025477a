using System.Security.Cryptography;
using System.Text;
using Portemina.Game.Battle;
using Portemina.Game.Presentation;
using Portemina.Game.Scenes;
using Portemina.Runtime;

namespace Portemina.Game.Platform;

/// <summary>
/// Records every single-player battle: from the moment the battle scene loads (what it starts from) through what
/// the player presses, until the player leaves the battle and its result screens. A finished recording goes to the
/// <c>--record</c> file when one was asked for, and is kept in the data folder when the battle filed a high score.
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>Screens that replace the battle and still belong to it: the clear screens, which file the score.</summary>
    static readonly HashSet<string> AfterBattle = new(StringComparer.Ordinal) { SceneNames.ClearImage, SceneNames.Clear };
    static readonly string[] AdSettingKeys = { "AdGameId", "AdForceFailure", "AdReadySeconds", "AdVideoSeconds" };

    readonly GameWorld _world;
    readonly List<string> _events = new();
    ReplayFile? _file;

    ReplayRecorder(GameWorld world) => _world = world;

    /// <summary>Where each finished recording is written (the <c>--record</c> file); null: nowhere.</summary>
    public string? RecordPath { get; init; }
    /// <summary>Where battles that filed a high score keep their replay; null: not kept.</summary>
    public ReplayShelf? Shelf { get; init; }
    public bool Recording => _file != null;
    /// <summary>The last finished recording.</summary>
    public ReplayFile? Last { get; private set; }
    public event Action<ReplayFile>? Finished;

    public static ReplayRecorder Attach(GameWorld world, string? recordPath, ReplayShelf? shelf)
    {
        var r = new ReplayRecorder(world) { RecordPath = recordPath, Shelf = shelf };
        world.Scenes.sceneLoading += r.OnSceneLoading;
        world.Input.Handled += r.OnInput;
        world.Quitting += r.Stop;
        return r;
    }

    /// <summary>Ends the recording now, as if the program quit.</summary>
    public void Stop()
    {
        using var _ = _world.MakeCurrent();
        if (_file != null) Finish();
    }

    /// <summary>An event sent to the attribution service: replays must send the same.</summary>
    internal void NoteEvent(string name, string? value)
    {
        if (_file != null) _events.Add(name + "\u0001" + value);
    }

    void OnSceneLoading(string scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single) return;
        if (_file != null && !AfterBattle.Contains(scene)) Finish();
        if (scene == SceneNames.Game) Begin(scene);
    }

    void OnInput(int frame, InputEvent e)
    {
        if (_file == null) return;
        if (_file.Inputs.Count >= ReplayBounds.MaxInputs) { Drop("it has more inputs than any battle"); return; }
        _file.Inputs.Add(new RecordedInput(frame - _file.Clock.FrameCount, e));
    }

    void Begin(string scene)
    {
        if (BattleLinks.Connected)
        {
            _world.Log("Replay: a battle started while connected to the online service is not recorded");
            return;
        }
        var services = GameContext.Current.Services;
        var ads = services.Ads as HouseAdService;
        _events.Clear();
        _file = new ReplayFile
        {
            Scene = scene,
            Seed = _world.Random.Seed,
            Draws = _world.Random.Draws,
            Language = LangManager.langId switch { LangManager.Japanese => "ja", LangManager.Korean => "ko", _ => "en" },
            StartedAt = _world.Host.Now,
            Clock = _world.Time.Capture(),
            Store = _world.Store.Snapshot(),
            ClassWide = ClassWideState.Capture(_world),
            AdsStarted = ads?.IsInitialized ?? false,
            AdsReadyAt = ads?.Readiness.readyAt ?? 0f,
            AdsAnnounced = ads?.Readiness.announced ?? false,
            AdSettings = AdSettingKeys.ToDictionary(k => k, k => services.Settings[k]),
        };
    }

    void Finish()
    {
        var file = _file!;
        _file = null;
        int frames = _world.Time.frameCount - file.Clock.FrameCount;
        if (!EveryFrameWas(file, frames)) { _world.Log("Replay: the battle ran with frames of another length than 1/60 s; it is not kept"); return; }
        var end = _world.Store.Snapshot();
        file.Outcome = new ReplayOutcome(frames, GameManager.score, ReplayFile.Hash(end), _events.Count, HashEvents(_events));
        Last = file;
        if (RecordPath != null || Shelf != null) Keep(file, end);
        Finished?.Invoke(file);
    }

    /// <summary>Writes the recording where it was asked for; one that would be refused as a replay is not written.</summary>
    void Keep(ReplayFile file, StoreSnapshot end)
    {
        if (ReplayBounds.WhyNotPlayable(file) is { } why)
        {
            _world.Log($"Replay: the battle is not kept: {why}");
            return;
        }
        if (RecordPath != null) Write(file, RecordPath);
        if (Shelf != null)
            foreach (var (table, score) in ReplayShelf.Filed(file.Store, end)) Shelf.Keep(file, table, score, end, _world.Log);
    }

    void Drop(string why)
    {
        _file = null;
        _world.Log($"Replay: the battle is not recorded further: {why}");
    }

    /// <summary>True when the clock moved exactly one frame of the file's length per frame (a replay steps that way).</summary>
    bool EveryFrameWas(ReplayFile file, int frames)
    {
        float t = file.Clock.UnscaledTime;
        for (int i = 0; i < frames; i++) t += file.FrameSeconds;
        return BitConverter.SingleToInt32Bits(t) == BitConverter.SingleToInt32Bits(_world.Time.unscaledTime);
    }

    void Write(ReplayFile file, string path)
    {
        try
        {
            file.Save(path);
            _world.Log($"Replay written to {path} ({file.Outcome.Frames} frames, {file.Inputs.Count} inputs, score {file.Outcome.Score})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log($"Replay: {path} could not be written: {e.Message}");
        }
    }

    internal static byte[] HashEvents(IEnumerable<string> events) =>
        SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\u0000", events)));
}

/// <summary>The attribution service as the game uses it, telling the recorder of each event on the way.</summary>
sealed class AttributionTap(IAttributionService inner, Func<ReplayRecorder?> recorder) : IAttributionService
{
    public void Connect(string apiKey) => inner.Connect(apiKey);

    public void Send(string eventName, string? value = null)
    {
        recorder()?.NoteEvent(eventName, value);
        inner.Send(eventName, value);
    }
}
