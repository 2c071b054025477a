using System.Net;
using Portemina.Bench.Wire;

namespace Portemina.Bench.Server;

/// <summary>
/// Idle connections: how much memory the rooms hub holds for each connection that said hello and sits in the lobby,
/// and how soon that memory is back once they close.
/// </summary>
internal static class IdleBench
{
    public static async Task<int> RunAsync(BenchOptions options)
    {
        await using var service = await ServiceUnderTest.PorteminaAsync(options.PortBase, options.AppId);
        await Task.Delay(TimeSpan.FromSeconds(3));
        long before = service.ResidentBytes;
        var wire = new PorteminaWire(options.AppId);
        byte[] hello = wire.Hello();
        var server = new IPEndPoint(IPAddress.Loopback, service.Url.Port);
        var locals = options.LocalAddresses.Select(IPAddress.Parse).ToArray();
        var connections = new RawHubConnection[options.Idle];
        int answered = 0;
        using (var gate = new SemaphoreSlim(128))
            await Task.WhenAll(Enumerable.Range(0, options.Idle).Select(async i =>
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
        while (Volatile.Read(ref answered) < options.Idle)
            await Task.Delay(50);
        for (int i = 0; i < 2; i++)
        {
            await Task.Delay(TimeSpan.FromSeconds(4));
            foreach (var c in connections)
                c.Send(HubFrames.Ping);
        }
        long held = service.ResidentBytes;
        Console.WriteLine($"{options.Idle} idle connections (said hello, in the lobby): resident {before >> 20} MB before, {held >> 20} MB held, {(held - before) / (double)options.Idle / 1024:F1} KB each");
        foreach (var c in connections)
            await c.DisposeAsync();
        var closed = DateTime.UtcNow;
        for (int s = 5; s <= 60; s += 5)
        {
            await Task.Delay(closed.AddSeconds(s) - DateTime.UtcNow);
            long now = service.ResidentBytes;
            Console.WriteLine($"  {s,2} s after they closed: resident {now >> 20} MB ({(now - before) >> 20:+0;-0} MB against before)");
        }
        return 0;
    }
}
