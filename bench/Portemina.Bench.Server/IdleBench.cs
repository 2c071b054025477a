using System.Net;
using Portemina.Bench.Wire;

namespace Portemina.Bench.Server;

/// <summary>
/// Idle connections: how much memory the rooms hub holds for each connection that said hello and sits in the lobby,
/// and how soon that memory is back once they close. A first, smaller wave of connections comes and goes before the
/// count starts, so that what any service pays once (code compiled for the path, threads, buffer pools) is not
/// spread over the connections; the figure against the fresh service is printed too.
/// </summary>
internal static class IdleBench
{
    public static async Task<int> RunAsync(BenchOptions options)
    {
        await using var service = await ServiceUnderTest.PorteminaAsync(options.PortBase, options.AppId);
        var wire = new PorteminaWire(options.AppId);
        var server = new IPEndPoint(IPAddress.Loopback, service.Url.Port);
        var locals = options.LocalAddresses.Select(IPAddress.Parse).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(3));
        long fresh = service.ResidentBytes;

        int warm = Math.Max(1, options.Idle / 10);
        await CloseAsync(await HoldAsync(warm, wire, server, locals));
        await Task.Delay(TimeSpan.FromSeconds(15));
        long before = service.ResidentBytes, heapBefore = service.HeapBytes;

        var connections = await HoldAsync(options.Idle, wire, server, locals);
        long held = service.ResidentBytes, heapHeld = service.HeapBytes;
        double Each(long from, long to) => (to - from) / (double)options.Idle / 1024;
        Console.WriteLine($"{options.Idle} idle connections (said hello, in the lobby): resident {before >> 20} MB before (after {warm} came and went), " +
            $"{held >> 20} MB held, {Each(before, held):F1} KB each (managed heap {Each(heapBefore, heapHeld):F1} KB); " +
            $"against the fresh service ({fresh >> 20} MB) {Each(fresh, held):F1} KB each");
        await CloseAsync(connections);
        var closed = DateTime.UtcNow;
        for (int s = 5; s <= 60; s += 5)
        {
            await Task.Delay(closed.AddSeconds(s) - DateTime.UtcNow);
            long now = service.ResidentBytes;
            Console.WriteLine($"  {s,2} s after they closed: resident {now >> 20} MB ({(now - before) >> 20:+0;-0} MB against before)");
        }
        return 0;
    }

    /// <summary>Opens connections that say hello, and holds them through two rounds of keep-alive.</summary>
    private static async Task<RawHubConnection[]> HoldAsync(int count, PorteminaWire wire, IPEndPoint server, IPAddress[] locals)
    {
        byte[] hello = wire.Hello();
        var connections = new RawHubConnection[count];
        int answered = 0;
        using (var gate = new SemaphoreSlim(128))
            await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    var c = await RawHubConnection.OpenAsync(server, wire.Path, locals[i % locals.Length]);
                    connections[i] = c;
                    _ = c.ReceiveAsync(m =>
                    {
                        if (BenchWire.TryReadCompletion(m, out _, out string? error) && error is null)
                            Interlocked.Increment(ref answered);
                    });
                    c.Send(hello);
                }
                finally
                {
                    gate.Release();
                }
            }));
        while (Volatile.Read(ref answered) < count)
            await Task.Delay(50);
        for (int i = 0; i < 2; i++)
        {
            await Task.Delay(TimeSpan.FromSeconds(4));
            foreach (var c in connections)
                c.Send(HubFrames.Ping);
        }
        return connections;
    }

    private static async Task CloseAsync(RawHubConnection[] connections)
    {
        foreach (var c in connections)
            await c.DisposeAsync();
    }
}
