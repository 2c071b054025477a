using Microsoft.Extensions.Logging;
using Portemina.Online.Contract;
using Portemina.Server.Realtime;

namespace Portemina.Server.Tests;

/// <summary>The service builds the wire's formatters before its first connection, for every type the hub reads or writes.</summary>
public sealed class WireWarmUpTests
{
    [Fact]
    public async Task Every_type_the_hub_reads_and_writes_is_built_at_start()
    {
        var types = WireWarmUp.Types().ToList();
        Assert.Superset(new HashSet<Type>
        {
            typeof(HelloRequest), typeof(HelloAnswer), typeof(RoomRequest), typeof(RoomOptions), typeof(JoinAnswer),
            typeof(SeatClaim), typeof(RelayBatch), typeof(RoomSnapshot), typeof(RefusedMessage), typeof(bool),
        }, types.ToHashSet());
        Assert.DoesNotContain(typeof(Task), types);

        // A batch back in the pool keeps the mask of its last write.
        var used = MessagePack.MessagePackSerializer.Deserialize<RelayBatch>(new byte[] { 0x91, 0xc0 }, RelayMessagePack.Options)!;
        used.Mask = 1;
        used.Return();

        using var log = new LogCapture();
        using var factory = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(log));
        await new WireWarmUp(factory.CreateLogger<WireWarmUp>()).StartAsync(CancellationToken.None);
        // A type skipped would be built on its first use, in the middle of the traffic.
        Assert.Empty(log.Entries);
    }
}
