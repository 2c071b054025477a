using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Portemina.Tests.Shared;

/// <summary>
/// How a proxied link behaves, the same each way: a delay with jitter (bytes keep their order: a chunk never
/// overtakes the one before it), a bandwidth cap, stalls at a fixed interval and blackouts at given times (nothing
/// is carried, the sockets stay open, as when a phone's radio loses its cell). The proxy's own queue is bounded,
/// so a sender faster than the cap fills its own buffers, as behind a real narrow link.
/// </summary>
public sealed record LinkConditions
{
    public TimeSpan Delay { get; init; }
    /// <summary>Each chunk's delay is drawn from Delay ± Jitter.</summary>
    public TimeSpan Jitter { get; init; }
    /// <summary>Bytes per second each way; 0 carries as fast as loopback does.</summary>
    public int BytesPerSecond { get; init; }
    /// <summary>A stall of <see cref="StallFor"/> in every period of this length (0: none).</summary>
    public TimeSpan StallEvery { get; init; }
    public TimeSpan StallFor { get; init; }
    /// <summary>Blackouts: when they start, counted from the proxy's start, and how long they last.</summary>
    public IReadOnlyList<(TimeSpan At, TimeSpan For)> Blackouts { get; init; } = [];
    /// <summary>Seeds the jitter and where in its period the first stall falls.</summary>
    public int Seed { get; init; }

    public static readonly LinkConditions Direct = new();

    public bool IsDirect => Delay == TimeSpan.Zero && Jitter == TimeSpan.Zero && BytesPerSecond == 0 && StallEvery == TimeSpan.Zero && Blackouts.Count == 0;

    /// <summary>
    /// Reads conditions written as comma-separated terms: "delay=150ms", "jitter=50ms", "rate=16kbit" (or "2000B"),
    /// "stall=500ms/5s" (500 ms in every 5 s), "blackout=60s+6s" (at 60 s for 6 s; repeatable), "seed=3";
    /// "direct" or an empty text for none. Null with the reason when a term is not understood.
    /// </summary>
    public static LinkConditions? Parse(string text, out string? error)
    {
        error = null;
        var c = new LinkConditions();
        var blackouts = new List<(TimeSpan, TimeSpan)>();
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (raw == "direct") continue;
            int eq = raw.IndexOf('=', StringComparison.Ordinal);
            string key = eq < 0 ? raw : raw[..eq], value = eq < 0 ? "" : raw[(eq + 1)..];
            bool ok = true;
            switch (key)
            {
                case "delay": ok = TryTime(value, out var d); c = c with { Delay = d }; break;
                case "jitter": ok = TryTime(value, out var j); c = c with { Jitter = j }; break;
                case "rate": ok = TryRate(value, out int r); c = c with { BytesPerSecond = r }; break;
                case "seed": ok = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s); c = c with { Seed = s }; break;
                case "stall":
                {
                    var parts = value.Split('/');
                    ok = parts.Length == 2 && TryTime(parts[0], out var length) & TryTime(parts[1], out var every) && length < every;
                    if (ok) c = c with { StallFor = Time(parts[0]), StallEvery = Time(parts[1]) };
                    break;
                }
                case "blackout":
                {
                    var parts = value.Split('+');
                    ok = parts.Length == 2 && TryTime(parts[0], out var at) & TryTime(parts[1], out var length);
                    if (ok) blackouts.Add((Time(parts[0]), Time(parts[1])));
                    break;
                }
                default: ok = false; break;
            }
            if (!ok)
            {
                error = $"link condition '{raw}' is not understood";
                return null;
            }
        }
        return c with { Blackouts = blackouts };
    }

    static TimeSpan Time(string v) => TryTime(v, out var t) ? t : TimeSpan.Zero;

    static bool TryTime(string v, out TimeSpan t)
    {
        t = TimeSpan.Zero;
        double scale = v.EndsWith("ms", StringComparison.Ordinal) ? 1 : v.EndsWith('s') ? 1000 : 1;
        var number = v.TrimEnd('m', 's');
        if (!double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) || n < 0) return false;
        t = TimeSpan.FromMilliseconds(n * scale);
        return true;
    }

    static bool TryRate(string v, out int bytesPerSecond)
    {
        bytesPerSecond = 0;
        double scale = v.EndsWith("kbit", StringComparison.Ordinal) ? 1000 / 8.0 : v.EndsWith("bit", StringComparison.Ordinal) ? 1 / 8.0 : 1;
        var number = v.TrimEnd('k', 'b', 'i', 't', 'B');
        if (!double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) || n <= 0) return false;
        bytesPerSecond = Math.Max(1, (int)(n * scale));
        return true;
    }

    public override string ToString()
    {
        if (IsDirect) return "direct";
        var terms = new List<string>();
        if (Delay > TimeSpan.Zero || Jitter > TimeSpan.Zero) terms.Add(Jitter > TimeSpan.Zero ? $"{Delay.TotalMilliseconds:0} ± {Jitter.TotalMilliseconds:0} ms" : $"{Delay.TotalMilliseconds:0} ms");
        if (BytesPerSecond > 0) terms.Add($"{BytesPerSecond * 8 / 1000.0:0.#} kbit/s");
        if (StallEvery > TimeSpan.Zero) terms.Add($"{StallFor.TotalMilliseconds:0} ms stall every {StallEvery.TotalSeconds:0.#} s");
        foreach (var (at, length) in Blackouts) terms.Add($"{length.TotalSeconds:0.#} s blackout at {at.TotalSeconds:0.#} s");
        return string.Join(", ", terms);
    }
}

/// <summary>
/// A TCP proxy on loopback in front of a service: a phone's link, with the conditions it is given, and one a test
/// can break for real: a cut resets every open link and refuses new ones until it is mended; a stall stops carrying
/// bytes, both ways, and leaves the sockets open.
/// </summary>
public sealed class LoopbackProxy : IAsyncDisposable
{
    /// <summary>What one direction holds before it stops reading from its sender.</summary>
    const int QueueLimitBytes = 64 * 1024;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<(TcpClient Near, TcpClient Far)> _links = [];
    private readonly object _gate = new();
    private readonly Task _accepting;
    private readonly Random _random;
    private readonly long _started = Stopwatch.GetTimestamp();
    private readonly TimeSpan _stallPhase;
    private volatile bool _cut, _stalled;
    private long _bytesUp, _bytesDown;

    public LoopbackProxy(Uri target, LinkConditions? conditions = null, int port = 0)
    {
        Target = target;
        Conditions = conditions ?? LinkConditions.Direct;
        _random = new Random(Conditions.Seed);
        _stallPhase = Conditions.StallEvery > TimeSpan.Zero ? TimeSpan.FromTicks((long)(_random.NextDouble() * Conditions.StallEvery.Ticks)) : TimeSpan.Zero;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Url = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _accepting = AcceptAsync();
    }

    /// <summary>The address the client is given.</summary>
    public Uri Url { get; }

    /// <summary>Where new links go; changing it sends the next links to another service.</summary>
    public Uri Target { get; set; }

    public LinkConditions Conditions { get; }

    /// <summary>Bytes carried from the client to the service, and back.</summary>
    public long BytesUp => Interlocked.Read(ref _bytesUp);
    public long BytesDown => Interlocked.Read(ref _bytesDown);

    public int OpenLinks
    {
        get
        {
            lock (_gate)
                return _links.Count;
        }
    }

    /// <summary>
    /// Resets every open link and refuses new ones until <see cref="Mend"/>. A test that looks at the outage while it
    /// lasts mends it once it has looked, so a slow machine never sees it end early.
    /// </summary>
    public void Cut()
    {
        _cut = true;
        (TcpClient, TcpClient)[] open;
        lock (_gate)
        {
            open = [.. _links];
            _links.Clear();
        }
        foreach (var (near, far) in open)
        {
            Reset(near);
            Reset(far);
        }
    }

    /// <summary>Carries nothing, either way, until <see cref="Mend"/>; the links stay open.</summary>
    public void Stall() => _stalled = true;

    /// <summary>Ends a cut or a stall: new links are taken and open ones carry again.</summary>
    public void Mend() => (_cut, _stalled) = (false, false);

    /// <summary>How long from now nothing may be carried: a stall asked for (looked at again shortly), a periodic stall or a blackout.</summary>
    private TimeSpan Held()
    {
        var held = _stalled ? TimeSpan.FromMilliseconds(20) : TimeSpan.Zero;
        var since = Stopwatch.GetElapsedTime(_started);
        var c = Conditions;
        if (c.StallEvery > TimeSpan.Zero)
        {
            var into = TimeSpan.FromTicks((since + _stallPhase).Ticks % c.StallEvery.Ticks);
            if (into < c.StallFor && c.StallFor - into > held) held = c.StallFor - into;
        }
        foreach (var (at, length) in c.Blackouts)
            if (since >= at && since < at + length && at + length - since > held) held = at + length - since;
        return held;
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient near;
            try
            {
                near = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            if (_cut)
            {
                Reset(near);
                continue;
            }
            _ = LinkAsync(near);
        }
    }

    private async Task LinkAsync(TcpClient near)
    {
        var far = new TcpClient();
        try
        {
            await far.ConnectAsync(Target.Host, Target.Port, _stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
            Reset(near);
            far.Dispose();
            return;
        }
        near.NoDelay = far.NoDelay = true;
        lock (_gate)
            _links.Add((near, far));
        using var done = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        await Task.WhenAny(new Direction(this, near, far, up: true).CarryAsync(done.Token), new Direction(this, far, near, up: false).CarryAsync(done.Token));
        await done.CancelAsync();
        lock (_gate)
            _links.Remove((near, far));
        near.Dispose();
        far.Dispose();
    }

    /// <summary>One way of one link: a reader that stamps each chunk with when it may leave, and a writer that keeps to it.</summary>
    private sealed class Direction(LoopbackProxy proxy, TcpClient from, TcpClient to, bool up)
    {
        // a capped link carries small chunks, as packets, so its pace is even
        private readonly int _chunkBytes = ChunkBytes(proxy.Conditions);
        private readonly Channel<(long Due, byte[] Bytes)> _chunks = Channel.CreateBounded<(long, byte[])>(
            new BoundedChannelOptions(Math.Max(4, QueueLimitBytes / ChunkBytes(proxy.Conditions))) { SingleReader = true, SingleWriter = true });
        private long _lastDue, _nextFree;

        private static int ChunkBytes(LinkConditions c) => c.BytesPerSecond > 0 ? Math.Clamp(c.BytesPerSecond / 20, 64, 1400) : 16 * 1024;

        public async Task CarryAsync(CancellationToken stop)
        {
            await Task.WhenAny(ReadAsync(stop), WriteAsync(stop));
        }

        private async Task ReadAsync(CancellationToken stop)
        {
            var buffer = new byte[_chunkBytes];
            try
            {
                var input = from.GetStream();
                while (true)
                {
                    int n = await input.ReadAsync(buffer, stop);
                    if (n == 0)
                        return;
                    await _chunks.Writer.WriteAsync((Due(), buffer[..n]), stop);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
            {
            }
        }

        /// <summary>When a chunk read now may leave: after its delay, and never before the chunk ahead of it.</summary>
        private long Due()
        {
            var c = proxy.Conditions;
            double ms = c.Delay.TotalMilliseconds;
            if (c.Jitter > TimeSpan.Zero)
                lock (proxy._random)
                    ms += (proxy._random.NextDouble() * 2 - 1) * c.Jitter.TotalMilliseconds;
            long due = Stopwatch.GetTimestamp() + (long)(Math.Max(ms, 0) / 1000 * Stopwatch.Frequency);
            _lastDue = Math.Max(_lastDue, due);
            return _lastDue;
        }

        private async Task WriteAsync(CancellationToken stop)
        {
            try
            {
                var output = to.GetStream();
                int rate = proxy.Conditions.BytesPerSecond;
                while (true)
                {
                    var chunk = await _chunks.Reader.ReadAsync(stop);
                    await Until(chunk.Due, stop);
                    for (var held = proxy.Held(); held > TimeSpan.Zero; held = proxy.Held())
                        await Task.Delay(held, stop);
                    if (rate > 0)
                    {
                        await Until(_nextFree, stop);
                        _nextFree = Math.Max(_nextFree, Stopwatch.GetTimestamp()) + (long)((double)chunk.Bytes.Length / rate * Stopwatch.Frequency);
                    }
                    await output.WriteAsync(chunk.Bytes, stop);
                    if (up) Interlocked.Add(ref proxy._bytesUp, chunk.Bytes.Length);
                    else Interlocked.Add(ref proxy._bytesDown, chunk.Bytes.Length);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
            {
            }
        }

        private static async Task Until(long timestamp, CancellationToken stop)
        {
            long wait = timestamp - Stopwatch.GetTimestamp();
            if (wait > 0)
                await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency), stop);
        }
    }

    private static void Reset(TcpClient client)
    {
        try
        {
            // the link may already be closing from its other end
            if (client.Client is { } socket)
            {
                socket.LingerState = new LingerOption(true, 0);
                socket.Close();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        client.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        Cut();
        await _accepting;
        _stop.Dispose();
    }
}
