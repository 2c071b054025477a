using System.Diagnostics;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Portemina.Online.Contract;

namespace Portemina.Server.Tests;

/// <summary>
/// A service process stalled (SIGSTOP) while honest clients keep sending at a duel's pace and more: once it runs
/// again it reads each connection's backlog at once, and takes it for what it was, calls that arrived at an honest
/// rate. No connection is closed and nothing is lost. Run by .ci/server-crash.sh (PORTEMINA_TEST_PROCESS_CRASH=1).
/// </summary>
public sealed class ServiceStallTests
{
    private const int Pairs = 10, ItemsPerMessage = 10, MessagesPerSecond = 60;

    /// <summary>A client of its own that sends a paced stream of numbered calls to its rival and counts what arrives.</summary>
    private sealed class Sender : IAsyncDisposable
    {
        private readonly HubConnection _connection;
        private readonly List<int> _received = [];

        private Sender(HubConnection connection)
        {
            _connection = connection;
            connection.On<long, string, SendItem[]>(RealtimeHubNames.Deliver, (_, _, items) =>
            {
                lock (_received)
                    _received.AddRange(items.Select(i => i.Args![0].AsInt));
            });
            connection.On<RefusedMessage>(RealtimeHubNames.Refused, r => Refused.Add(r.Reason));
            connection.Closed += _ =>
            {
                ClosedByService = true;
                return Task.CompletedTask;
            };
        }

        public int Sent { get; private set; }
        public bool ClosedByService { get; private set; }
        public System.Collections.Concurrent.ConcurrentBag<string> Refused { get; } = [];

        public int[] Received
        {
            get
            {
                lock (_received)
                    return [.. _received];
            }
        }

        public static async Task<Sender> ConnectAsync(Uri server, string room)
        {
            var connection = new HubConnectionBuilder()
                .WithUrl(new Uri(server, RealtimeHubNames.Path), o => { o.Transports = HttpTransportType.WebSockets; o.SkipNegotiation = true; })
                .AddMessagePackProtocol(o => o.SerializerOptions = WireMessagePack.Options)
                .Build();
            var sender = new Sender(connection);
            await connection.StartAsync();
            Assert.NotNull((await connection.InvokeAsync<HelloAnswer>(RealtimeHubNames.Hello, new HelloRequest(TestServices.AppId))).UserId);
            Assert.True((await connection.InvokeAsync<JoinAnswer>(RealtimeHubNames.JoinOrCreateRoom, new RoomRequest(room, new RoomOptions { IsVisible = false }))).Ok);
            return sender;
        }

        /// <summary>
        /// Sends <see cref="ItemsPerMessage"/> calls <see cref="MessagesPerSecond"/> times a second until <paramref name="until"/>; a
        /// message whose time has passed is left out rather than sent late, so the pace never rises above it.
        /// </summary>
        public async Task SendAsync(Stopwatch clock, TimeSpan until)
        {
            var interval = TimeSpan.FromSeconds(1.0 / MessagesPerSecond);
            for (var next = clock.Elapsed; next < until; next += interval)
            {
                if (next > clock.Elapsed)
                    await Task.Delay(next - clock.Elapsed);
                else if (clock.Elapsed - next > interval)
                    continue;
                if (ClosedByService)
                    return;
                var items = Enumerable.Range(0, ItemsPerMessage).Select(k => SendItem.Call("Players", "Step", CallTarget.Others, [WireArg.Int(Sent + k)])).ToArray();
                try
                {
                    await _connection.SendAsync(RealtimeHubNames.Send, items);
                }
                catch (InvalidOperationException)
                {
                    return; // closed under the send: the assertions say so
                }
                Sent += ItemsPerMessage;
            }
        }

        public ValueTask DisposeAsync() => _connection.DisposeAsync();
    }

    [ProcessCrashFact(needsRedis: false)]
    public async Task A_stalled_service_closes_no_honest_connection_and_loses_nothing()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var server = ServerProcess.Standalone();
        var url = await server.ListeningAsync();
        var senders = new List<Sender>();
        try
        {
            for (int p = 0; p < Pairs; p++)
            {
                string room = "stall-" + p + "-" + Guid.NewGuid().ToString("N");
                senders.Add(await Sender.ConnectAsync(url, room));
                senders.Add(await Sender.ConnectAsync(url, room));
            }

            // 600 calls a second each, the limit 1,000: two seconds, four stalled, two more
            var clock = Stopwatch.StartNew();
            var sending = senders.Select(s => Task.Run(() => s.SendAsync(clock, TimeSpan.FromSeconds(8)))).ToArray();
            await Task.Delay(TimeSpan.FromSeconds(2));
            server.Signal("STOP");
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(4));
            }
            finally
            {
                server.Signal("CONT");
            }
            await Task.WhenAll(sending);

            var deadline = DateTime.UtcNow.AddSeconds(30);
            for (int p = 0; p < senders.Count; p++)
            {
                var (me, rival) = (senders[p], senders[p ^ 1]);
                while (me.Received.Length < rival.Sent && !me.ClosedByService && DateTime.UtcNow < deadline)
                    await Task.Delay(50);
            }
            Assert.All(senders, s => Assert.False(s.ClosedByService, "a connection was closed"));
            Assert.All(senders, s => Assert.Empty(s.Refused));
            for (int p = 0; p < senders.Count; p++)
                Assert.Equal(Enumerable.Range(0, senders[p ^ 1].Sent), senders[p].Received);
        }
        finally
        {
            foreach (var s in senders)
                await s.DisposeAsync();
        }
    }
}
