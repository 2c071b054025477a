using System.Runtime.InteropServices;
using Portemina.Game;
using Portemina.Game.Platform;
using Portemina.Game.Scenes;
using Portemina.Runtime;

namespace Portemina.Desktop;

/// <summary>The program: reads the command line, sets up the data folder and log, and runs the game in a window or headless.</summary>
public static class DesktopProgram
{
    public static int Main(string[] args)
    {
        WindowsConsole.UseTheTerminalItWasStartedFrom();
        NativeHeap.KeepLargeBuffersOffTheHeap();
        OnlineHosting.Provider = new InProcessServerHosting();
        var parsed = CommandLine.Parse(args);
        if (parsed.Error != null) return Refuse(parsed.Error);
        var options = parsed.Options!;
        if (options.Help) { Console.Out.WriteLine(CommandLine.Usage); return 0; }
        if (options.Scene != null && options.Scene != RendererTestCard.Name && !KnownScene(options.Scene))
            return Refuse($"there is no scene named '{options.Scene}' (known: {string.Join(", ", KnownScenes())})");

        var assets = ResourceStore.FindAssetRoot();
        if (ResourceStore.WhyNotAssets(assets) is { } noAssets)
            return Stop($"the game's pictures, sounds and fonts were not found in {assets} ({noAssets}); reinstall the game or set PORTEMINA_ASSETS to its assets folder");

        // read before the data folder is touched: a bad file is refused like a bad option
        var settingsNotes = new List<string>();
        GameSettings settings;
        try { settings = GameSettings.Load(options.SettingsFile, settingsNotes.Add); }
        catch (SettingsFileException e)
        {
            Console.Error.WriteLine($"portemina: {e.Message}");
            return 2;
        }

        // a replay is written as a file of its own: never over a device, a folder or a symbolic link
        if (options.Record != null && FileKind.NotAFile(options.Record) is { } what)
        {
            Console.Error.WriteLine($"portemina: --record: {options.Record} is {what}, not a file; a replay is written only to a file or a new path");
            return 2;
        }

        ReplayFile? replay = null;
        if (options.Replay != null)
        {
            try { replay = ReplayFile.Read(options.Replay); }
            catch (ReplayRefused e)
            {
                Console.Error.WriteLine($"portemina: --replay: {e.Message}");
                return 2;
            }
        }

        var requested = options.DataDir ?? DataFolders.DefaultDataDir();
        using var folder = TakeDataFolder(requested, out var unusable);
        if (folder == null) return Stop(unusable!);
        var dataDir = folder.Folder;

        using var log = new DesktopLog(Path.Combine(dataDir, "portemina.log"), options.Verbose);
        if (folder.SharedFolder != null)
            log.Write($"Another game is playing on the data folder {folder.SharedFolder}; this one plays on its own profile {dataDir}");
        int seed = options.Seed ?? NewSeed();
        var language = DataFolders.DeviceLanguage();
        log.Write($"Portemina starting: data folder {dataDir}, device language {language}{(options.Language != null ? $", --lang {options.Language}" : "")}, {(replay != null ? $"replaying {options.Replay}" : $"seed {seed}")}{(options.Headless ? ", headless" : "")}");
        log.Debug($"Assets from {assets}");
        foreach (var note in settingsNotes) log.Write(note);
        var gameOptions = new GameOptions
        {
            StartScene = options.Scene == RendererTestCard.Name ? null : options.Scene,
            Seed = seed,
            Language = options.Language,
            Bot = options.Bot,
            BotRoom = options.BotRoom,
            Settings = settings,
            RecordFile = options.Record,
            Replay = replay,
            Profile = folder.Profile,
        };

        if (options.Headless) return RunHeadless(options, dataDir, language, gameOptions, log);

        var window = new DesktopWindow(options, log) { Profile = folder.Profile, SharedFolder = folder.SharedFolder };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; window.RequestQuit(); });
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; window.RequestQuit(); };
        return window.Run(dataDir, language, gameOptions, options.Scene);
    }

    /// <summary>
    /// A seed of its own for each start: two games started in the same moment (two windows of a duel, a script's
    /// runs) never play the same draws unless asked to with --seed.
    /// </summary>
    public static int NewSeed() => System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);

    /// <summary>
    /// Saves the store as the game ends and says whether that worked; a run that lost its progress ends with 1.
    /// A replay plays on a store of its own and touches no progress, so it says nothing of saving.
    /// </summary>
    public static int Finish(GameWorld world, DesktopLog log, int exit)
    {
        world.Quit();
        if (world.Statics<GameContext>().Playback != null) return exit;
        if (world.Store.SaveFailure is { } why)
        {
            log.Write($"Progress NOT saved: {why}");
            return 1;
        }
        log.Write("Progress saved");
        return exit;
    }

    /// <summary>Starts the game; the renderer's test card is the desktop's own scene and is loaded after the boot.</summary>
    public static GameWorld Boot(IHost host, GameOptions gameOptions, string? scene)
    {
        // The order matters: the card needs a world to register in, and LoadNow needs the card
        // registered and the world current.
        var world = GameBoot.Start(host, gameOptions);
        RendererTestCard.Register(world);
        if (scene == RendererTestCard.Name)
        {
            using var _ = world.MakeCurrent();
            world.Scenes.LoadNow(RendererTestCard.Name);
        }
        return world;
    }

    /// <summary>After a run: a replay's verdict on standard output and its temporary folder removed; the exit code the run calls for.</summary>
    internal static int AfterRun(GameWorld world, int exit)
    {
        // A run without a replay keeps its exit status. With one, 0 turns into 1 only when the
        // verdict neither matches nor says the replay was stopped; a status that is already 1
        // stays 1. A replay left early has no verdict yet, so one is made here that counts as
        // stopped.
        using var _ = world.MakeCurrent();
        if (GameContext.Current.Playback is not { } playback) return exit;
        var verdict = playback.Verdict ?? new ReplayVerdict(false, true, $"The replay was left after {playback.FramesPlayed} of {playback.Frames} frames");
        Console.Out.WriteLine(verdict.Summary);
        playback.Dispose();
        return exit != 0 || verdict.Matches || verdict.Stopped ? exit : 1;
    }

    /// <summary>
    /// For mistakes in the command line: the reason, then the usage text, and status 2.
    /// </summary>
    static int Refuse(string reason)
    {
        Console.Error.WriteLine($"portemina: {reason}");
        Console.Error.WriteLine(CommandLine.Usage);
        return 2;
    }

    /// <summary>The data folder's lock, with the folder's cache made; null, and why, when the folder cannot be used.</summary>
    static DataFolderLock? TakeDataFolder(string requested, out string? problem)
    {
        problem = null;
        DataFolderLock? folder = null;
        try
        {
            folder = DataFolderLock.Take(Path.GetFullPath(requested));
            Directory.CreateDirectory(Path.Combine(folder.Folder, "cache"));
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            folder?.Dispose();
            problem = $"the data folder {requested} cannot be used: {e.Message}";
            return null;
        }
    }

    /// <summary>The game cannot start here: its reason, and status 1.</summary>
    static int Stop(string reason)
    {
        Console.Error.WriteLine($"portemina: {reason}");
        return 1;
    }

    /// <summary>
    /// Fills a catalogue of its own, so the names are known before any world exists. Ordinal order
    /// keeps the list the same in every culture.
    /// </summary>
    static IEnumerable<string> KnownScenes()
    {
        var catalogue = new SceneCatalogue();
        SceneRegistry.Fill(catalogue);
        return catalogue.Names.OrderBy(n => n, StringComparer.Ordinal);
    }

    static bool KnownScene(string name)
    {
        var catalogue = new SceneCatalogue();
        SceneRegistry.Fill(catalogue);
        return catalogue.Contains(name);
    }

    /// <summary>No window and no sound: frames of 1/60 s as fast as the machine allows, on the wall clock while online or with --realtime.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "The game's last word: any error that ends it is logged and the program ends with status 1")]
    static int RunHeadless(DesktopOptions options, string dataDir, string language, GameOptions gameOptions, DesktopLog log)
    {
        HeadlessLoop? loop = null;
        var host = new DesktopHost(dataDir, language, log, new SilentAudioDevice(() => loop?.GameSeconds ?? 0), headless: true);
        bool quit = false;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; quit = true; });
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit = true; };

        GameWorld? world = null;
        int exit = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            world = Boot(host, gameOptions, options.Scene);
            var w = world;
            loop = new HeadlessLoop(world, () => options.Realtime || GameBoot.PlaysOnWallClock(w));
            loop.Run(options.Frames, () => Volatile.Read(ref quit) || w.Ended);
        }
        catch (Exception e)
        {
            log.Write($"The game stopped on an error: {e}");
            exit = 1;
        }
        finally
        {
            int frames = loop?.Frames ?? 0;
            log.Debug($"Headless run: {frames} frames ({loop?.GameSeconds ?? 0:F1} s of game time) in {clock.Elapsed.TotalSeconds:F2} s, "
                + $"{loop?.Waited.TotalSeconds ?? 0:F1} s of it waiting for the wall clock");
            if (world != null) exit = AfterRun(world, Finish(world, log, exit));
        }
        return exit;
    }
}
