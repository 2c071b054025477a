using System.Diagnostics;
using Portemina.Tests.Shared;

namespace Portemina.Bench.Duel;

/// <summary>
/// Two headless games with the human bot, each through its own link to the service, meeting by a pass-phrase of
/// their own and duelling again and again (the result screen leads back to the lobby) until they are stopped.
/// </summary>
public sealed class Pair : IAsyncDisposable
{
    readonly string _game, _folder;
    readonly List<Process> _processes = new();
    readonly List<StreamWriter> _outputs = new();
    readonly Stopwatch _age = Stopwatch.StartNew();

    public Pair(string game, Uri service, string folder, string phrase, LinkConditions a, LinkConditions b, int seed)
    {
        _game = game;
        _folder = folder;
        Directory.CreateDirectory(folder);
        LinkA = new LoopbackProxy(service, a with { Seed = seed * 2 });
        LinkB = new LoopbackProxy(service, b with { Seed = seed * 2 + 1 });
        Phrase = phrase;
        Seed = seed;
    }

    public LoopbackProxy LinkA { get; }
    public LoopbackProxy LinkB { get; }
    public string Phrase { get; }
    public int Seed { get; }
    public string LogA => Path.Combine(_folder, "a", "portemina.log");
    public string LogB => Path.Combine(_folder, "b", "portemina.log");
    public double Seconds => _age.Elapsed.TotalSeconds;
    public bool Running => _processes.Count == 2 && _processes.All(p => !p.HasExited);

    /// <summary>Starts phone A, then phone B a moment later (so A usually makes the room and is the master of the first duel).</summary>
    public async Task StartAsync(int limitSeconds)
    {
        _processes.Add(Launch("a", LinkA.Url, Seed * 2, limitSeconds));
        await Task.Delay(3000);
        _processes.Add(Launch("b", LinkB.Url, Seed * 2 + 1, limitSeconds));
    }

    Process Launch(string name, Uri link, int seed, int limitSeconds)
    {
        var data = Path.Combine(_folder, name);
        Directory.CreateDirectory(data);
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var arg in new[] { _game, "--headless", "--scene", "RoomScene", "--bot", "human", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--bot-room", Phrase, "--data-dir", data, "--frames", (limitSeconds * 60).ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        start.Environment["PORTEMINA_SERVERURL"] = link.ToString();
        var p = Process.Start(start)!;
        var output = new StreamWriter(Path.Combine(_folder, name + ".out")) { AutoFlush = true };
        _outputs.Add(output);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.WriteLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.WriteLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The duels both logs tell of, in order: the n-th duel of one phone is the n-th of the other.</summary>
    public List<(DuelRecord master, DuelRecord other, bool masterIsA)> Duels()
    {
        var a = DuelLog.Read(LogA);
        var b = DuelLog.Read(LogB);
        var duels = new List<(DuelRecord, DuelRecord, bool)>();
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
        {
            if (a[i].Master == b[i].Master) continue; // not the same duel: both cannot be its master
            duels.Add(a[i].Master ? (a[i], b[i], true) : (b[i], a[i], false));
        }
        return duels;
    }

    public void Stop()
    {
        foreach (var p in _processes)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            p.WaitForExit(5000);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Stop();
        foreach (var p in _processes) p.Dispose();
        foreach (var output in _outputs)
            lock (output) output.Dispose();
        await LinkA.DisposeAsync();
        await LinkB.DisposeAsync();
    }
}
