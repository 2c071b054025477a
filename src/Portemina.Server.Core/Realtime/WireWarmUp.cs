using System.Reflection;
using System.Runtime.CompilerServices;
using MessagePack;
using Portemina.Online.Contract;

namespace Portemina.Server.Realtime;

/// <summary>
/// Has MessagePack build the formatters of every type the hub reads and writes before the first connection. Each is
/// built once, under one lock: built on first use, the first burst of connections (an attack, or a crowd at opening
/// time) would wait on one another, and every duel already playing with them.
/// </summary>
public sealed class WireWarmUp(ILogger<WireWarmUp> logger) : IHostedService
{
    // What the service sends that no hub method answers.
    private static readonly Type[] Sent = [typeof(RoomSnapshot), typeof(RefusedMessage), typeof(CallMessage), typeof(long), typeof(string)];

    public Task StartAsync(CancellationToken cancellationToken)
    {
        foreach (var type in Types())
        {
            try
            {
                object? sample = Sample(type);
                byte[] bytes = MessagePackSerializer.Serialize(type, sample, RelayMessagePack.Options, cancellationToken);
                MessagePackSerializer.Deserialize(type, bytes, RelayMessagePack.Options, cancellationToken);
            }
            catch (MessagePackSerializationException e)
            {
                // An empty sample some formatter refuses: that type is built on first use instead.
                RealtimeLog.WarmUpSkipped(logger, type.Name, e.Message);
            }
        }
        return Task.CompletedTask;
    }

    private static object? Sample(Type type) =>
        type == typeof(string) ? ""
        : type == typeof(RelayBatch) ? EmptyBatch()
        : type.IsValueType ? Activator.CreateInstance(type)
        : RuntimeHelpers.GetUninitializedObject(type);

    private static readonly byte[] EmptyArray = [0x90];

    /// <summary>A batch of no items, written whole (a pooled batch keeps the mask of its last write).</summary>
    private static RelayBatch EmptyBatch()
    {
        var batch = MessagePackSerializer.Deserialize<RelayBatch>(EmptyArray, RelayMessagePack.Options)!;
        batch.Mask = batch.All;
        return batch;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>The hub methods' arguments and answers, and what the service sends of its own accord.</summary>
    public static IEnumerable<Type> Types()
    {
        var methods = typeof(RealtimeHub).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
        var answers = methods.Select(m => m.ReturnType).Select(t => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Task<>) ? t.GetGenericArguments()[0] : t);
        return methods.SelectMany(m => m.GetParameters(), (_, p) => p.ParameterType).Concat(answers).Concat(Sent)
            .Where(t => t != typeof(void) && t != typeof(Task) && t != typeof(Exception))
            .Select(t => Nullable.GetUnderlyingType(t) ?? t)
            .Distinct();
    }
}
