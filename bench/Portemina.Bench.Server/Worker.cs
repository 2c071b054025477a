using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Portemina.Bench.Wire;
using Portemina.Online.Contract;

namespace Portemina.Bench.Server;

/// <summary>What one worker process measured; workers' results add up.</summary>
internal sealed class WorkerResult
{
    public LatencyHistogram Latency { get; set; } = new();
    public LatencyHistogram SendLag { get; set; } = new();
    public long SentFrames { get; set; }
    public long DeliveredFrames { get; set; }
    public long DeliveredCalls { get; set; }
    public long Mismatched { get; set; }
    public long Unexpected { get; set; }
    public long Refused { get; set; }
    public long Closed { get; set; }
    public long LateFrames { get; set; }
    public long Overflow { get; set; }
    /// <summary>Phones that went to their room's home process.</summary>
    public long Moved { get; set; }
    public double BlockedMs { get; set; }
    public double SetupSeconds { get; set; }

    public void Add(WorkerResult o)
    {
        Latency.Add(o.Latency);
        SendLag.Add(o.SendLag);
        SentFrames += o.SentFrames;
        DeliveredFrames += o.DeliveredFrames;
        DeliveredCalls += o.DeliveredCalls;
        Mismatched += o.Mismatched;
        Unexpected += o.Unexpected;
        Refused += o.Refused;
        Closed += o.Closed;
        LateFrames += o.LateFrames;
        Overflow += o.Overflow;
        Moved += o.Moved;
        BlockedMs += o.BlockedMs;
        SetupSeconds = Math.Max(SetupSeconds, o.SetupSeconds);
    }
}

/// <summary>One phone: its connection, what it sent the other and awaits there, and the answers it owes.</summary>
internal sealed class Phone(bool master)
{
    public bool IsMaster { get; } = master;
    public RawHubConnection Connection { get; set; } = null!;
    public Phone Peer { get; set; } = null!;
    public Expectations ToPeer { get; } = new();
    /// <summary>Answers to put in the next frame (variant bits).</summary>
    public int Pending;
    /// <summary>The master's: the other phone has taken the last seating.</summary>
    public volatile bool RivalReady;
    public TaskCompletionSource<(string? Error, string? Home, SeatClaim? Seat)>? Answer;
    /// <summary>Phones that went to their room's home process, as the game does.</summary>
    public bool Moved;
}

/// <summary>
/// After setup a duel belongs to exactly one frame thread, so Frame and NextDue need no locking.
/// </summary>
internal sealed class DuelRun(Phone master, Phone guest, int firstFrame)
{
    public Phone Master { get; } = master;
    public Phone Guest { get; } = guest;
    public int Frame = firstFrame;
    public long NextDue;
}

/// <summary>Counts of one receiving thread, merged at the end.</summary>
internal sealed class ReceiveCounts
{
    public readonly LatencyHistogram Latency = new();
    /// <summary>
    /// Plain fields suffice, as only the owning thread adds to them.
    /// </summary>
    public long Delivered, Calls, Mismatched, Unexpected, Refused;
}

/// <summary>
/// A worker process of the load generator: opens its duels' connections, then on the orchestrator's word sends
/// each phone's pre-built frame at 60 frames a second and times every delivery, and reports what it measured.
/// </summary>
internal sealed class Worker(WorkerOptions options)
{
    private static readonly long FrameTicks = Stopwatch.Frequency / 60;
    private readonly BenchWire _wire = options.Target == "bare" ? new BareWire() : new PorteminaWire(options.AppId);
    private FrameBook _book = null!;
    private readonly List<DuelRun> _duels = [];
    private readonly ConcurrentBag<ReceiveCounts> _counts = [];
    [ThreadStatic]
    private static ReceiveCounts? t_counts;
    private long _measureStart = long.MaxValue, _measureEnd = long.MaxValue;

    public async Task<int> RunAsync()
    {
        _book = new FrameBook(_wire);
        var setup = Stopwatch.StartNew();
        await SetupAsync();
        Console.WriteLine($"READY {setup.Elapsed.TotalSeconds:F1}");
        using var keepAlive = new CancellationTokenSource();
        var pings = KeepAliveAsync(keepAlive.Token);

        // GO <unix ms of the warm-up's start>
        string? go = Console.ReadLine();
        if (go is null || !go.StartsWith("GO ", StringComparison.Ordinal))
            return 2;
        long startUnixMs = long.Parse(go[3..], System.Globalization.CultureInfo.InvariantCulture);
        long start = Stopwatch.GetTimestamp() + (startUnixMs - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) * Stopwatch.Frequency / 1000;
        _measureStart = start + (long)(options.WarmupSeconds * Stopwatch.Frequency);
        _measureEnd = _measureStart + (long)(options.Seconds * Stopwatch.Frequency);
        await keepAlive.CancelAsync();
        await pings;
        foreach (var d in _duels)
        {
            d.Master.Connection.BlockedTicks = 0;
            d.Guest.Connection.BlockedTicks = 0;
        }

        var result = new WorkerResult { SetupSeconds = setup.Elapsed.TotalSeconds };
        var threads = Enumerable.Range(0, options.Threads).Select(k =>
        {
            var mine = _duels.Where((_, i) => i % options.Threads == k).ToArray();
            var lag = new LatencyHistogram();
            var thread = new Thread(() => SendFrames(mine, start, lag, result)) { IsBackground = true, Name = "frames-" + k, Priority = ThreadPriority.AboveNormal };
            thread.Start();
            return (thread, lag);
        }).ToArray();
        foreach (var (thread, lag) in threads)
        {
            thread.Join();
            result.SendLag.Add(lag);
        }

        // Drain: whatever is still on its way has a few seconds to arrive.
        var drainEnd = Stopwatch.GetTimestamp() + 3 * Stopwatch.Frequency;
        while (Stopwatch.GetTimestamp() < drainEnd && _duels.Any(d => d.Master.ToPeer.Count > 0 || d.Guest.ToPeer.Count > 0))
            await Task.Delay(20);

        foreach (var c in _counts)
        {
            result.Latency.Add(c.Latency);
            result.DeliveredFrames += c.Delivered;
            result.DeliveredCalls += c.Calls;
            result.Mismatched += c.Mismatched;
            result.Unexpected += c.Unexpected;
            result.Refused += c.Refused;
        }
        foreach (var d in _duels)
        {
            result.Closed += (d.Master.Connection.Closed ? 1 : 0) + (d.Guest.Connection.Closed ? 1 : 0);
            result.Moved += (d.Master.Moved ? 1 : 0) + (d.Guest.Moved ? 1 : 0);
            result.BlockedMs += (d.Master.Connection.BlockedTicks + d.Guest.Connection.BlockedTicks) * 1000.0 / Stopwatch.Frequency;
        }
        Console.WriteLine("RESULT " + JsonSerializer.Serialize(result));
        foreach (var d in _duels)
        {
            await d.Master.Connection.DisposeAsync();
            await d.Guest.Connection.DisposeAsync();
        }
        return 0;
    }

    private async Task SetupAsync()
    {
        var servers = options.Servers.Select(u => new IPEndPoint(IPAddress.Parse(u.Host), u.Port)).ToArray();
        var locals = options.LocalAddresses.Select(IPAddress.Parse).ToArray();
        using var gate = new SemaphoreSlim(64);
        var random = new Random(options.First);
        var tasks = Enumerable.Range(options.First, options.Duels).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                var master = new Phone(true);
                var guest = new Phone(false) { Peer = master };
                master.Peer = guest;
                // Duels spread over the servers; a crossing duel has its phones on two of them.
                var masterServer = servers[i % servers.Length];
                var guestServer = options.Cross > 0 && (i * 0.618034 % 1) < options.Cross ? servers[(i + 1) % servers.Length] : masterServer;
                master.Connection = await RawHubConnection.OpenAsync(masterServer, _wire.Path, locals[i % locals.Length]);
                guest.Connection = await RawHubConnection.OpenAsync(guestServer, _wire.Path, locals[(i + 1) % locals.Length]);
                _ = master.Connection.ReceiveAsync(m => OnMessage(master, m));
                _ = guest.Connection.ReceiveAsync(m => OnMessage(guest, m));
                string room = $"bench-{options.Run}-{i}";
                await EnterAsync(master, room, creator: true, locals[i % locals.Length]);
                await EnterAsync(guest, room, creator: false, locals[(i + 1) % locals.Length]);
                Send(master, _book.MasterStart, Stopwatch.GetTimestamp());
                Send(guest, _book.GuestStart, Stopwatch.GetTimestamp());
                var until = DateTime.UtcNow.AddSeconds(30);
                while ((master.ToPeer.Count > 0 || guest.ToPeer.Count > 0) && DateTime.UtcNow < until)
                    await Task.Delay(5);
                if (master.ToPeer.Count > 0 || guest.ToPeer.Count > 0)
                    throw new TimeoutException($"duel {i}: the start calls did not arrive");
                lock (_duels)
                    _duels.Add(new DuelRun(master, guest, random.Next(DuelScript.TurnFrames)));
            }
            finally
            {
                gate.Release();
            }
        });
        await Task.WhenAll(tasks);
    }

    private async Task EnterAsync(Phone phone, string room, bool creator, IPAddress local)
    {
        (string? Error, string? Home, SeatClaim? Seat) last = default;
        foreach (var frame in _wire.Enter(room, creator))
            last = await AskAsync(phone, frame, room);
        if (last is not { Home: { } home, Seat: { } seat } || _wire is not PorteminaWire wire)
            return;
        // The room lives on another process: the phone goes there, as the game does, and takes its seat.
        var address = new Uri(home);
        var old = phone.Connection;
        phone.Connection = await RawHubConnection.OpenAsync(new IPEndPoint(IPAddress.Parse(address.Host), address.Port), _wire.Path, local);
        _ = phone.Connection.ReceiveAsync(m => OnMessage(phone, m));
        await AskAsync(phone, wire.Hello(), room);
        await AskAsync(phone, wire.TakeSeat(seat), room);
        phone.Moved = true;
        await old.DisposeAsync();
    }

    private static async Task<(string? Error, string? Home, SeatClaim? Seat)> AskAsync(Phone phone, byte[] frame, string room)
    {
        var answer = new TaskCompletionSource<(string? Error, string? Home, SeatClaim? Seat)>(TaskCreationOptions.RunContinuationsAsynchronously);
        phone.Answer = answer;
        phone.Connection.Send(frame);
        var result = await answer.Task.WaitAsync(TimeSpan.FromSeconds(30));
        if (result.Error is not null)
            throw new InvalidOperationException($"{room}: {result.Error}");
        return result;
    }

    private async Task KeepAliveAsync(CancellationToken ct)
    {
        try
        {
            while (!ct.IsCancellationRequested)
            {
                await Task.Delay(TimeSpan.FromSeconds(5), ct);
                foreach (var d in _duels.ToArray())
                {
                    d.Master.Connection.Send(HubFrames.Ping);
                    d.Guest.Connection.Send(HubFrames.Ping);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void SendFrames(DuelRun[] duels, long start, LatencyHistogram lag, WorkerResult result)
    {
        for (int i = 0; i < duels.Length; i++)
            duels[i].NextDue = start + FrameTicks * i / Math.Max(1, duels.Length);
        long sent = 0, late = 0, overflow = 0;
        while (true)
        {
            long now = Stopwatch.GetTimestamp();
            if (now >= _measureEnd)
                break;
            foreach (var d in duels)
            {
                if (now < d.NextDue)
                    continue;
                bool measured = now >= _measureStart && now < _measureEnd;
                if (measured)
                    lag.Record((now - d.NextDue) * 1_000_000 / Stopwatch.Frequency);
                overflow += SendFrame(d, ref sent);
                d.NextDue += FrameTicks;
                if (now - d.NextDue > FrameTicks)
                {
                    if (measured)
                        late++;
                    d.NextDue = now + FrameTicks;
                }
                now = Stopwatch.GetTimestamp();
            }
            Thread.Sleep(1);
        }
        lock (result)
        {
            result.SentFrames += sent;
            result.LateFrames += late;
            result.Overflow += overflow;
        }
    }

    /// <summary>Sends both phones' frames, counting those sent in the measured time; answers how many could not be noted (the other side far behind).</summary>
    private int SendFrame(DuelRun d, ref long sent)
    {
        int t = d.Frame % DuelScript.TurnFrames;
        int turn = d.Frame / DuelScript.TurnFrames;
        d.Frame++;
        var master = d.Master;
        int mv = (master.RivalReady ? 0 : DuelScript.MasterSeating) | Interlocked.Exchange(ref master.Pending, 0)
            | (t == 0 && turn % 3 == 0 ? DuelScript.MasterLevelUp : 0);
        var mf = _book.Master[t * DuelScript.MasterVariants + mv];
        if ((mf.Asks & DuelScript.ResetsSeating) != 0)
            master.RivalReady = false;
        var gf = _book.Guest[t * DuelScript.GuestVariants + Interlocked.Exchange(ref d.Guest.Pending, 0)];
        return Send(master, mf, ref sent) + Send(d.Guest, gf, ref sent);
    }

    private int Send(Phone phone, BuiltFrame frame, ref long sent)
    {
        long at = Stopwatch.GetTimestamp();
        if (at >= _measureStart && at < _measureEnd)
            sent++;
        return Send(phone, frame, at);
    }

    private static int Send(Phone phone, BuiltFrame frame, long at)
    {
        bool noted = phone.ToPeer.TryAdd(at, frame);
        phone.Connection.Send(frame.Frame);
        return noted ? 0 : 1;
    }

    private void OnMessage(Phone phone, ReadOnlyMemory<byte> message)
    {
        var counts = t_counts;
        if (counts is null)
        {
            t_counts = counts = new ReceiveCounts();
            _counts.Add(counts);
        }
        if (BenchWire.TryReadDelivery(message, out var items))
        {
            long now = Stopwatch.GetTimestamp();
            if (!phone.Peer.ToPeer.TryTake(out long sentAt, out var frame))
            {
                counts.Unexpected++;
                return;
            }
            if (!items.Span.SequenceEqual(frame.Items))
                counts.Mismatched++;
            if (sentAt >= _measureStart && sentAt < _measureEnd)
            {
                counts.Latency.Record((now - sentAt) * 1_000_000 / Stopwatch.Frequency);
                counts.Delivered++;
                counts.Calls += frame.Calls;
            }
            React(phone, frame.Asks);
        }
        else if (BenchWire.TryReadCompletion(message, out _, out string? error, out string? home, out var seat))
        {
            phone.Answer?.TrySetResult((error, home, seat));
        }
        else if (BenchWire.IsRefusal(message))
        {
            counts.Refused++;
        }
    }

    /// <summary>The handshakes of the duel, answered as the game answers them.</summary>
    private static void React(Phone phone, int asks)
    {
        if (asks == 0)
            return;
        if (phone.IsMaster)
        {
            if ((asks & DuelScript.Acknowledges) != 0)
                phone.RivalReady = true;
            if ((asks & DuelScript.AsksTime2) != 0)
                Interlocked.Or(ref phone.Pending, DuelScript.MasterTime2);
            return;
        }
        int answer = ((asks & DuelScript.AsksReady) != 0 ? DuelScript.GuestReady : 0)
            | ((asks & DuelScript.AsksTurn) != 0 ? DuelScript.GuestTurn : 0)
            | ((asks & DuelScript.AsksTime2) != 0 ? DuelScript.GuestTime2 : 0);
        if (answer != 0)
            Interlocked.Or(ref phone.Pending, answer);
    }
}
