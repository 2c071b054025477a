using Portemina.Game.Platform;
using Portemina.Game.Scenes;
using Portemina.Runtime;

namespace Portemina.Game;

/// <summary>How a game is started: by the desktop program, the headless host, tests and benchmarks.</summary>
public sealed class GameOptions
{
    /// <summary>The first scene; the title scene when null.</summary>
    public string? StartScene { get; set; }
    public int Seed { get; set; }
    /// <summary>"ja", "en" or "ko" to override the device language.</summary>
    public string? Language { get; set; }
    public BotMode Bot { get; set; } = BotMode.None;
    /// <summary>The pass-phrase the bot meets its rival by in the lobby; null: it takes a free match.</summary>
    public string? BotRoom { get; set; }
    public GameSettings Settings { get; set; } = GameSettings.Defaults();
    /// <summary>Services to use instead of the desktop ones (tests swap in scripted ones).</summary>
    public GameServices? Services { get; set; }
    /// <summary>Where each finished battle's replay is written (<c>--record</c>); null: nowhere.</summary>
    public string? RecordFile { get; set; }
    /// <summary>A recorded battle to play instead of the game (<c>--replay</c>).</summary>
    public ReplayFile? Replay { get; set; }
    /// <summary>1 for a game on its data folder itself, N for one on the folder's N-th profile (which says so on screen).</summary>
    public int Profile { get; set; } = 1;
}

public static class GameBoot
{
    /// <summary>
    /// Reads the game's tables of scenes and templates ahead of <see cref="Start"/>, on the calling thread; a window
    /// does it on another thread while its display opens.
    /// </summary>
    public static void Prepare()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(SceneRegistry).TypeHandle);
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(PrefabRegistry).TypeHandle);
    }

    /// <summary>Makes a world with every scene and template of the game registered, and loads the first scene.</summary>
    public static GameWorld Start(IHost host, GameOptions options)
    {
        if (options.Replay != null) return ReplayPlayback.Start(options.Replay, host).World;
        var world = new GameWorld(host, options.Seed);
        using var _ = world.MakeCurrent();
        var services = options.Services;
        if (services == null)
        {
            services = GameServices.Desktop(host, options.Settings);
            // the game's own records client lets go of its connections as the program quits
            if (services.Backend is IDisposable backend) world.Quitting += backend.Dispose;
        }
        Prepare(world, options, services);
        GameContext.Current.Recorder = ReplayRecorder.Attach(world, options.RecordFile, new ReplayShelf(Path.Combine(host.PersistentDataPath, "replays")));
        if (options.Bot != BotMode.None) BotDriver.Attach(world, options.Bot);
        if (options.Profile > 1) Presentation.ProfileTag.Show(world, options.Profile);
        Hub.AccessSettings.Apply(world);
        // the players' music and effect levels hold from the first sound, also when the title is skipped
        foreach (var level in new[] { "BGMVol", "SEVol" }) world.Audio.Mixer.SetFloat(level, world.Store.GetFloat(level, 0f));
        world.Scenes.LoadNow(options.StartScene ?? SceneNames.Title);
        return world;
    }

    /// <summary>
    /// A world that plays a recorded battle: the game as it stood when the battle began (store, class-wide values,
    /// random generator, clock, house ads), then the battle scene. <paramref name="attach"/> sets up what plays the
    /// recording before the scene is built.
    /// </summary>
    internal static GameWorld StartReplay(IHost host, ReplayFile replay, Func<GameWorld, ReplayPlayback> attach, out ReplayPlayback playback)
    {
        var world = new GameWorld(host, replay.Seed);
        using var _ = world.MakeCurrent();
        (host as ReplayHost)?.Bind(world);
        var settings = GameSettings.Defaults();
        foreach (var (k, v) in replay.AdSettings) settings[k] = v;
        var options = new GameOptions { Seed = replay.Seed, Language = replay.Language, Settings = settings, StartScene = replay.Scene };
        var services = new GameServices
        {
            Settings = settings,
            Attribution = new FileAttributionService(host),
            Share = new DesktopShareSheet(host),
            Ads = new HouseAdService(host, settings),
            Notifications = new FileNotificationScheduler(host),
        };
        Prepare(world, options, services);
        world.Store.Restore(replay.Store);
        Hub.AccessSettings.Apply(world);
        ClassWideState.Apply(world, replay.ClassWide);
        world.Random.Restore(replay.Seed, replay.Draws);
        world.Time.Restore(replay.Clock);
        if (replay.AdsStarted && services.Ads is HouseAdService ads) ads.Resume(settings["AdGameId"], replay.AdsReadyAt, replay.AdsAnnounced);
        playback = attach(world);
        GameContext.Current.Recorder = playback.Check;
        GameContext.Current.Playback = playback;
        playback.Begin();
        world.Scenes.LoadNow(replay.Scene);
        return world;
    }

    static void Prepare(GameWorld world, GameOptions options, GameServices services)
    {
        SceneRegistry.Fill(world.Scenes.Catalogue);
        PrefabRegistry.Fill(world.Resources);
        if (services.Attribution is not AttributionTap)
            services.Attribution = new AttributionTap(services.Attribution, () => GameContext.Current.Recorder);
        world.Statics<GameContext>().Init(options, services);
        GameLayers.Define(world.Physics);
        Presentation.TranslationManager.Ensure(world); // the language is decided before any screen reads it
    }

    /// <summary>
    /// Whether a game without a window must step its frames on the wall clock: while it is connected to the online
    /// service (or connecting to it), the rival's phone and the service keep real time, and so must it.
    /// </summary>
    public static bool PlaysOnWallClock(GameWorld world) => world.Statics<GameContext>().Services.Realtime switch
    {
        null => false,
        OnlineRealtimeService { IsConnecting: true } => true,
        var rt => rt.IsConnected,
    };

    /// <summary>A game driven by the headless host with its data in <paramref name="dataPath"/>.</summary>
    public static HeadlessGame StartHeadless(string dataPath, GameOptions options, string language = "ja_JP", Func<DateTime>? clock = null)
    {
        var host = new HeadlessHost(dataPath, options.Language ?? language, clock);
        return new HeadlessGame(Start(host, options), host);
    }
}

/// <summary>What the running game was started with, and its services.</summary>
public sealed class GameContext
{
    public GameOptions Options { get; private set; } = new();
    public GameServices Services { get; private set; } = null!;
    /// <summary>Records the battles of this game (or checks the one a replay plays).</summary>
    public ReplayRecorder? Recorder { get; internal set; }
    /// <summary>The recording this game plays, when it is a replay.</summary>
    public ReplayPlayback? Playback { get; internal set; }

    internal void Init(GameOptions options, GameServices services) { Options = options; Services = services; }

    public static GameContext Current => GameWorld.Current.Statics<GameContext>();
}
