using System.Globalization;
using Portemina.Game.Platform;

namespace Portemina.Desktop;

/// <summary>What the program was asked to do on its command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Null in the nullable properties means the option was not given, which leaves the default to
    /// the reader of the record.
    /// </summary>
    public string? DataDir { get; init; }
    public string? Language { get; init; }
    public string? Scene { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int? Seed { get; init; }
    public bool Headless { get; init; }
    public bool Realtime { get; init; }
    public string? SettingsFile { get; init; }
    /// <summary>
    /// None stands for no --bot at all: Parse accepts no word for it, and its closing checks rely
    /// on that.
    /// </summary>
    public BotMode Bot { get; init; } = BotMode.None;
    public string? BotRoom { get; init; }
    public bool Verbose { get; init; }
    public string? Record { get; init; }
    public string? Replay { get; init; }
    public bool Help { get; init; }
}

/// <summary>The result of reading the command line: options, or the one-line reason they were refused.</summary>
public readonly record struct ParseResult(DesktopOptions? Options, string? Error);

/// <summary>Reads the program's options. Both "--name value" and "--name=value" are accepted.</summary>
public static class CommandLine
{
    public const string Usage =
        """
        Usage: portemina [options]
          --data-dir DIR       data folder (progress, log, shares); default: the per-user data folder
          --lang ja|en|ko      interface language (default: the device language)
          --scene NAME         start in that scene (default: the title); an unknown name is refused
          --frames N           quit after N frames
          --screenshot PATH    save the last frame as a PNG file before quitting (not with --headless)
          --seed N             seed of the game's random numbers (default: a new one each start, logged)
          --headless           no window and no sound: 1/60 s frames as fast as possible
                               (on the wall clock while connected to the online service)
          --realtime           headless frames on the wall clock even offline
          --settings FILE      settings file (JSON); PORTEMINA_<KEY> variables override it
          --bot perfect|random|idle|human
                               let the bot play through the on-screen buttons (human: a
                               person's reaction times and now and then a slip, seeded by --seed)
          --bot-room PHRASE    the bot meets its rival in the lobby by this pass-phrase
                               (default: a free match)
          --verbose            debug lines on standard error too (they are always in the log file)
          --record FILE        write each battle's replay to FILE when the battle ends
          --replay FILE        play a recorded battle (alone: no --scene, --seed, --bot or --record)
          --help               show this help
        """;

    /// <summary>
    /// Parse lower-cases the value before looking it up here, so entries must be lower case; its
    /// error text names the codes separately.
    /// </summary>
    static readonly string[] Languages = { "ja", "en", "ko" };

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            string? error = null;
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                {
                    error = $"option {name} needs a value";
                    return "";
                }
                return args[++i];
            }

            switch (name)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--headless":
                    if (inline != null) return Fail($"option --headless takes no value");
                    o = o with { Headless = true };
                    break;
                case "--realtime":
                    if (inline != null) return Fail($"option --realtime takes no value");
                    o = o with { Realtime = true };
                    break;
                case "--bot-room":
                {
                    var v = Value();
                    if (error == null && v.Trim().Length == 0) error = "option --bot-room needs a pass-phrase";
                    o = o with { BotRoom = v };
                    break;
                }
                case "--verbose":
                    if (inline != null) return Fail($"option --verbose takes no value");
                    o = o with { Verbose = true };
                    break;
                case "--data-dir":
                {
                    var v = Value();
                    if (error == null && v.Trim().Length == 0) error = "option --data-dir needs a folder";
                    o = o with { DataDir = v };
                    break;
                }
                case "--lang":
                {
                    var v = Value().ToLowerInvariant();
                    if (error == null && Array.IndexOf(Languages, v) < 0) error = $"option --lang must be ja, en or ko, not '{v}'";
                    o = o with { Language = v };
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (error == null && v.Length == 0) error = "option --scene needs a scene name";
                    o = o with { Scene = v };
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (error == null && (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1))
                        error = $"option --frames needs a whole number of at least 1, not '{v}'";
                    else if (error == null) o = o with { Frames = int.Parse(v, CultureInfo.InvariantCulture) };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (error == null && !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                        error = $"option --seed needs a whole number, not '{v}'";
                    else if (error == null) o = o with { Seed = int.Parse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (error == null && v.Trim().Length == 0) error = "option --screenshot needs a file path";
                    o = o with { Screenshot = v };
                    break;
                }
                case "--settings":
                {
                    var v = Value();
                    if (error == null && v.Trim().Length == 0) error = "option --settings needs a file path";
                    o = o with { SettingsFile = v };
                    break;
                }
                case "--bot":
                {
                    var v = Value().ToLowerInvariant();
                    BotMode? mode = v switch { "perfect" => BotMode.Perfect, "random" => BotMode.Random, "idle" => BotMode.Idle, "human" => BotMode.Human, _ => null };
                    if (error == null && mode == null) error = $"option --bot must be perfect, random, idle or human, not '{v}'";
                    o = o with { Bot = mode ?? BotMode.None };
                    break;
                }
                case "--record" or "--replay":
                {
                    var v = Value();
                    if (error == null && v.Trim().Length == 0) error = $"option {name} needs a file path";
                    o = name == "--record" ? o with { Record = v } : o with { Replay = v };
                    break;
                }
                default:
                    return Fail(arg.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument '{arg}'");
            }
            if (error != null) return Fail(error);
        }
        if (o.BotRoom != null && o.Bot == BotMode.None) return Fail("option --bot-room needs --bot");
        if (o.Headless && o.Screenshot != null) return Fail("option --screenshot takes a picture of the window, and --headless has none");
        if (o.Replay != null && (o.Scene != null || o.Seed != null || o.Bot != BotMode.None || o.Record != null))
            return Fail("option --replay plays a recorded battle as it was: it takes no --scene, --seed, --bot or --record");
        return new ParseResult(o, null);
    }

    static ParseResult Fail(string reason) => new(null, reason);
}
