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
        var world = new GameWorld(host, options.Seed);
        using var _ = world.MakeCurrent();
        SceneRegistry.Fill(world.Scenes.Catalogue);
        PrefabRegistry.Fill(world.Resources);
        var services = options.Services ?? GameServices.Desktop(host, options.Settings);
        world.Statics<GameContext>().Init(options, services);
        GameLayers.Define(world.Physics);
        Presentation.TranslationManager.Ensure(world); // the language is decided before any screen reads it
        if (options.Bot != BotMode.None) BotDriver.Attach(world, options.Bot);
        // the players' music and effect levels hold from the first sound, also when the title is skipped
        foreach (var level in new[] { "BGMVol", "SEVol" }) world.Audio.Mixer.SetFloat(level, world.Store.GetFloat(level, 0f));
        world.Scenes.LoadNow(options.StartScene ?? SceneNames.Title);
        return world;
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

    internal void Init(GameOptions options, GameServices services) { Options = options; Services = services; }

    public static GameContext Current => GameWorld.Current.Statics<GameContext>();
}
