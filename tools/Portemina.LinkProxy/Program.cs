using System.Globalization;
using Portemina.Tests.Shared;

// A phone's link for a game run by hand or by a script: a loopback proxy in front of the online service, with the
// conditions given. It prints the address to give the game, and at the end the bytes it carried each way.
const string usage = """
    Usage: Portemina.LinkProxy --target URL [--link CONDITIONS] [--port N] [--seconds N]
      --target URL        the online service, e.g. http://127.0.0.1:5170/
      --link CONDITIONS   e.g. "delay=150ms,jitter=50ms,stall=500ms/5s", "rate=16kbit", "blackout=60s+6s" (default: direct)
      --port N            the loopback port to listen on (default: a free one)
      --seconds N         stop by itself after N seconds (default 3600)
    """;

Uri? target = null;
var conditions = LinkConditions.Direct;
int port = 0, seconds = 3600;
string? problem = null;
// every option takes a value
for (int i = 0; i < args.Length && problem == null; i += 2)
{
    string name = args[i], value = i + 1 < args.Length ? args[i + 1] : "";
    switch (name)
    {
        case "--target" when Uri.TryCreate(value, UriKind.Absolute, out var t): target = t; break;
        case "--link": conditions = LinkConditions.Parse(value, out problem) ?? conditions; break;
        case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p < 65536: port = p; break;
        case "--seconds" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s > 0: seconds = s; break;
        default: problem = $"option {name} {value} is not understood"; break;
    }
}
if (problem == null && target == null) problem = "--target is needed";
if (problem != null)
{
    await Console.Error.WriteLineAsync("link: " + problem);
    await Console.Error.WriteLineAsync(usage);
    return 2;
}

await using var proxy = new LoopbackProxy(target!, conditions, port);
Console.WriteLine($"link: listening on {proxy.Url} for {target} ({conditions})");
using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
try { await Task.Delay(Timeout.Infinite, stop.Token); }
catch (OperationCanceledException) { }
Console.WriteLine($"link: carried {proxy.BytesUp} bytes up, {proxy.BytesDown} bytes down");
return 0;
