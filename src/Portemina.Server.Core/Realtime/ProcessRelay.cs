using System.Buffers;
using System.Collections.Concurrent;
using System.Threading.Channels;
using MessagePack;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Portemina.Online.Contract;

namespace Portemina.Server.Realtime;

/// <summary>
/// What this process sends to room members connected to another server process sharing its stores. Each process listens
/// on one channel of its own (<see cref="IProcessChannels"/>); what it has for the members on another process gathers in
/// that process's outbox and goes out as one message for all that gathered since the last, rather than as one message
/// per call and receiver. One outbox per receiving process keeps the order things were sent in; the receiver writes
/// them to its connections in that order. Alone there is no other process and nothing goes through here.
/// </summary>
public sealed class ProcessRelay : IDisposable
{
    /// <summary>What an outbox may hold before the senders filling it wait for it to go out.</summary>
    internal const int OutboxLimit = 4 * 1024 * 1024;

    /// <summary>
    /// A message to another process is closed once it holds this much. Larger ones would be large objects to both
    /// processes' collectors, and Redis, which keeps a listener's unread messages within a limit, closes a listener
    /// that a few hundred of them put behind.
    /// </summary>
    internal const int MessageBytes = 16 * 1024;

    /// <summary>Writes to one receiver still waiting on its connection before it counts as not reading and is closed.</summary>
    internal const int PendingWritesLimit = 1024;

    private const int DeliveryEntry = 0, RoomStateEntry = 1, CloseEntry = 2;

    private readonly IProcessChannels? _channels;
    private readonly RealtimeStats _stats;
    private readonly IHubContext<RealtimeHub> _hub;
    private readonly ILogger<ProcessRelay> _logger;
    private readonly ConcurrentDictionary<string, Outbox> _outboxes = new(StringComparer.Ordinal);
    private readonly Strand[] _strands = [];
    private readonly CancellationTokenSource _stopping = new();

    public ProcessRelay(RealtimeStats stats, IHubContext<RealtimeHub> hub, ILogger<ProcessRelay> logger, IProcessChannels? channels = null)
    {
        _stats = stats;
        _hub = hub;
        _logger = logger;
        Node = channels?.Node ?? "";
        if (channels is null)
            return;
        _channels = channels;
        // What arrives is read on one queue and written out in many strands, each for its share of the receivers, so
        // that a receiver's messages keep their order and the writing spreads over the thread pool.
        _strands = new Strand[64];
        for (int i = 0; i < _strands.Length; i++)
            _strands[i] = new Strand(this);
        // The store closes a listener it could not keep up with (or the network does); what was on its way is lost until
        // the client has listened again, and an operator should hear of it.
        channels.ListeningLost += failure => ProcessRelayLog.ListeningLost(_logger, failure);
        channels.ListeningAgain += () => ProcessRelayLog.ListeningAgain(_logger);
        var inbox = channels.Listen();
        new Thread(() => Listen(inbox)) { IsBackground = true, Name = "Process relay listener" }.Start();
    }

    /// <summary>This process among those sharing the store ("" alone).</summary>
    public string Node { get; }

    /// <summary>True when a member of the given process is reached through here, not through the hub's clients.</summary>
    public bool Reaches(string node) => _channels is not null && node.Length > 0 && node != Node;

    /// <summary>How long the listener keeps looking for messages after the last before it waits to be woken.</summary>
    private static readonly TimeSpan ListenerPatience = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Reads this process's channel, in order, on a thread of its own. While messages come it looks every millisecond
    /// rather than being woken through the thread pool, which a crowd of connections keeps busy for whole seconds;
    /// once they stop it waits to be woken, costing nothing while the service is quiet.
    /// </summary>
    private void Listen(IProcessInbox queue)
    {
        long last = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            while (!_stopping.IsCancellationRequested)
            {
                if (queue.TryRead(out var message))
                {
                    Received(message);
                    last = System.Diagnostics.Stopwatch.GetTimestamp();
                }
                else if (System.Diagnostics.Stopwatch.GetElapsedTime(last) < ListenerPatience)
                {
                    Thread.Sleep(1);
                }
                else
                {
                    Received(queue.ReadAsync(_stopping.Token).AsTask().GetAwaiter().GetResult());
                    last = System.Diagnostics.Stopwatch.GetTimestamp();
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ChannelClosedException or ObjectDisposedException)
        {
            // The service is stopping, or the subscription ended with the connection to the store.
        }
    }

    /// <summary>The sender's delivery (room token, user id, the items of its batch's mask) for a connection on another process.</summary>
    public ValueTask DeliverAsync(string node, string connectionId, RealtimeSession sender)
    {
        Interlocked.Increment(ref _forwarded);
        return Enqueue(node, connectionId, sender.DeliverArgs, WriteDelivery);
    }

    /// <summary>Deliveries sent on to members on other processes (none while every room's players play at its home).</summary>
    public long Forwarded => Interlocked.Read(ref _forwarded);
    private long _forwarded;

    private static readonly EntryWriter<object?[]> WriteDelivery = static (ref MessagePackWriter writer, string conn, object?[] args) =>
    {
        writer.WriteArrayHeader(5);
        writer.Write(DeliveryEntry);
        writer.Write(conn);
        writer.Write((long)args[0]!);
        writer.Write((string?)args[1]);
        ((RelayBatch)args[2]!).Write(ref writer);
    };

    private static readonly EntryWriter<RoomSnapshot> WriteRoomState = static (ref MessagePackWriter writer, string conn, RoomSnapshot snapshot) =>
    {
        writer.WriteArrayHeader(3);
        writer.Write(RoomStateEntry);
        writer.Write(conn);
        MessagePackSerializer.Serialize(ref writer, snapshot, RelayMessagePack.Options);
    };

    private static readonly EntryWriter<bool> WriteClose = static (ref MessagePackWriter writer, string conn, bool _) =>
    {
        writer.WriteArrayHeader(2);
        writer.Write(CloseEntry);
        writer.Write(conn);
    };

    /// <summary>Closes a connection wherever it is: here at once, on another process by a word to it.</summary>
    public ValueTask CloseAsync(string node, string connectionId)
    {
        if (Reaches(node) && !_stats.Sessions.ContainsKey(connectionId))
            return Enqueue(node, connectionId, true, WriteClose);
        if (_stats.Sessions.TryGetValue(connectionId, out var session))
            session.Context.Abort();
        return ValueTask.CompletedTask;
    }

    /// <summary>Tells every member but <paramref name="changedBy"/> how the room now stands, wherever it is connected.</summary>
    public async Task SendRoomStateAsync(RoomView view, string changedBy)
    {
        foreach (var member in view.Members)
        {
            if (member.ConnectionId == changedBy || member.Moving)
                continue;
            if (Reaches(member.Node) && !_stats.Sessions.ContainsKey(member.ConnectionId))
                await Enqueue(member.Node, member.ConnectionId, view.Snapshot, WriteRoomState);
            else
                await _hub.Clients.Client(member.ConnectionId).SendAsync(RealtimeHubNames.RoomState, view.Snapshot);
        }
    }

    public void Dispose()
    {
        _stopping.Cancel();
        foreach (var outbox in _outboxes.Values)
            outbox.Stop();
    }

    private ValueTask Enqueue<TState>(string node, string connectionId, TState state, EntryWriter<TState> write)
    {
        while (true)
        {
            var outbox = _outboxes.GetOrAdd(node, n => new Outbox(this, n));
            if (outbox.TryAdd(connectionId, state, write, out var wait))
                return wait;
            // That outbox had stood down, idle; the next one takes the entry.
            _outboxes.TryRemove(new KeyValuePair<string, Outbox>(node, outbox));
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A message from another process that cannot be read costs that message, not the listener")]
    private void Received(ReadOnlyMemory<byte> bytes)
    {
        try
        {
            var reader = new MessagePackReader(bytes);
            while (!reader.End)
                Receive(ref reader, bytes);
        }
        catch (Exception e)
        {
            // The rest of that message is lost, not the listener.
            ProcessRelayLog.Unreadable(_logger, e.Message);
        }
    }

    private void Receive(ref MessagePackReader reader, ReadOnlyMemory<byte> bytes)
    {
        int fields = reader.ReadArrayHeader();
        int kind = reader.ReadInt32();
        string connectionId = reader.ReadString() ?? "";
        HubMessage? message;
        if (kind == DeliveryEntry && fields == 5)
        {
            long token = reader.ReadInt64();
            string? user = reader.ReadString();
            // The items as the sending process wrote them, kept in the message that brought them.
            int start = (int)reader.Consumed;
            reader.Skip();
            var items = new ForwardedItems(bytes[start..(int)reader.Consumed]);
            message = new InvocationMessage(RealtimeHubNames.Deliver, [token, user, items]);
        }
        else if (kind == RoomStateEntry && fields == 3)
        {
            var snapshot = MessagePackSerializer.Deserialize<RoomSnapshot>(ref reader, RelayMessagePack.Options);
            message = new InvocationMessage(RealtimeHubNames.RoomState, [snapshot]);
        }
        else if (kind == CloseEntry && fields == 2)
        {
            // A seat this connection had was taken back on another process: it speaks for nobody now.
            if (_stats.Sessions.TryGetValue(connectionId, out var replaced))
                replaced.Context.Abort();
            return;
        }
        else
        {
            for (int i = 2; i < fields; i++)
                reader.Skip();
            return;
        }
        if (_stats.Sessions.TryGetValue(connectionId, out var session) && session.Connection is { } connection)
            _strands[(int)((uint)connectionId.GetHashCode(StringComparison.Ordinal) % (uint)_strands.Length)].Add(new Arrival(session, connection, message));
    }

    /// <summary>
    /// Writes without waiting: a receiver slow to read holds up its own writes, which its connection keeps in order,
    /// and no other receiver's. One that lets too many pile up is closed.
    /// </summary>
    private void Write(RealtimeSession session, HubConnectionContext connection, HubMessage message)
    {
        var write = connection.WriteAsync(message);
        if (write.IsCompletedSuccessfully)
            return;
        if (session.AddPendingWrite() > PendingWritesLimit && session.MarkClosing())
        {
            ProcessRelayLog.NotReading(_logger, session.ConnectionId, PendingWritesLimit);
            session.Context.Abort();
        }
        _ = Finish(write, session);

        [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A write to a connection that is closing; its own close tells of it")]
        static async Task Finish(ValueTask write, RealtimeSession session)
        {
            try
            {
                await write;
            }
            catch (Exception)
            {
                // The connection is gone; its own close says so.
            }
            finally
            {
                session.RemovePendingWrite();
            }
        }
    }

    /// <summary>A message from another process for a receiver here.</summary>
    private readonly record struct Arrival(RealtimeSession Session, HubConnectionContext Connection, HubMessage Message);

    /// <summary>Arrivals written one after another, on a pool thread while there are any.</summary>
    private sealed class Strand(ProcessRelay relay) : IThreadPoolWorkItem
    {
        private readonly ConcurrentQueue<Arrival> _queue = new();
        private int _scheduled;

        public void Add(Arrival arrival)
        {
            _queue.Enqueue(arrival);
            if (Interlocked.CompareExchange(ref _scheduled, 1, 0) == 0)
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A write to a connection that is closing; its own close tells of it")]
        public void Execute()
        {
            while (true)
            {
                while (_queue.TryDequeue(out var a))
                {
                    try
                    {
                        relay.Write(a.Session, a.Connection, a.Message);
                    }
                    catch (Exception)
                    {
                        // A connection closing under the write; its own close says so.
                    }
                }
                Volatile.Write(ref _scheduled, 0);
                // One added after the queue was found empty, and before the strand stood down, is written now.
                if (_queue.IsEmpty || Interlocked.CompareExchange(ref _scheduled, 1, 0) != 0)
                    return;
            }
        }
    }

    /// <summary>
    /// Entries for one other process, published in the order added. A thread of the outbox's own takes what has
    /// gathered and hands it to the channels without waiting for the store's answer, so that neither a busy thread pool
    /// nor a slow round trip holds the next message back; the channels send them in the order given.
    /// </summary>
    private sealed class Outbox
    {
        /// <summary>An outbox with nothing to send for this long stands down (its process may have gone for good).</summary>
        private static readonly TimeSpan IdleLifetime = TimeSpan.FromMinutes(10);

        private readonly object _gate = new();
        private readonly ProcessRelay _relay;
        private readonly string _node;
        private readonly ArrayBufferWriter<byte> _filling = new(2 * MessageBytes);
        private readonly Queue<byte[]> _closed = new();
        private long _closedBytes;
        private bool _idle;
        private bool _stopped;
        private TaskCompletionSource? _drained;

        public Outbox(ProcessRelay relay, string node)
        {
            _relay = relay;
            _node = node;
            new Thread(Run) { IsBackground = true, Name = "Process relay outbox" }.Start();
        }

        /// <summary>Adds an entry; false when this outbox has stood down and another must take it.</summary>
        public bool TryAdd<TState>(string connectionId, TState state, EntryWriter<TState> write, out ValueTask wait)
        {
            Task? full = null;
            lock (_gate)
            {
                if (_stopped)
                {
                    wait = default;
                    return false;
                }
                var writer = new MessagePackWriter(_filling);
                write(ref writer, connectionId, state);
                writer.Flush();
                if (_filling.WrittenCount >= MessageBytes)
                    Close();
                if (_idle)
                {
                    _idle = false;
                    Monitor.Pulse(_gate);
                }
                else if (_closedBytes > OutboxLimit)
                {
                    full = (_drained ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
                }
            }
            wait = full is null ? ValueTask.CompletedTask : new ValueTask(full);
            return true;
        }

        /// <summary>Closes the message being filled (under the lock).</summary>
        private void Close()
        {
            var message = _filling.WrittenSpan.ToArray();
            _filling.ResetWrittenCount();
            _closed.Enqueue(message);
            _closedBytes += message.Length;
        }

        public void Stop()
        {
            lock (_gate)
            {
                _stopped = true;
                Monitor.Pulse(_gate);
            }
        }

        private void Run()
        {
            var sending = new List<byte[]>();
            while (true)
            {
                TaskCompletionSource? drained;
                lock (_gate)
                {
                    while (_filling.WrittenCount == 0 && _closed.Count == 0 && !_stopped)
                    {
                        _idle = true;
                        if (!Monitor.Wait(_gate, IdleLifetime) && _filling.WrittenCount == 0 && _closed.Count == 0)
                            _stopped = true;
                    }
                    if (_stopped)
                    {
                        _relay._outboxes.TryRemove(new KeyValuePair<string, Outbox>(_node, this));
                        return;
                    }
                    if (_filling.WrittenCount > 0)
                        Close();
                    sending.AddRange(_closed);
                    _closed.Clear();
                    _closedBytes = 0;
                    drained = _drained;
                    _drained = null;
                }
                drained?.TrySetResult();
                foreach (var message in sending)
                    Publish(message);
                sending.Clear();
            }
        }

        [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A publish that fails is logged, and the relay goes on")]
        private void Publish(byte[] message)
        {
            try
            {
                _relay._channels!.PublishAsync(_node, message).ContinueWith(
                    static (t, state) => ProcessRelayLog.PublishFailed(((ProcessRelay)state!)._logger, t.Exception!.GetBaseException().Message),
                    _relay, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
            catch (Exception e)
            {
                ProcessRelayLog.PublishFailed(_relay._logger, e.Message);
            }
        }
    }

    private delegate void EntryWriter<in TState>(ref MessagePackWriter writer, string connectionId, TState state);
}

internal static partial class ProcessRelayLog
{
    [LoggerMessage(40, LogLevel.Warning, "A message from another server process could not be read: {Reason}")]
    public static partial void Unreadable(ILogger logger, string reason);

    [LoggerMessage(41, LogLevel.Warning, "Could not pass a message to another server process: {Reason}")]
    public static partial void PublishFailed(ILogger logger, string reason);

    [LoggerMessage(42, LogLevel.Warning, "Connection {ConnectionId} did not read what other processes sent it ({Pending} writes waiting): closed")]
    public static partial void NotReading(ILogger logger, string connectionId, int pending);

    [LoggerMessage(43, LogLevel.Warning, "Lost the connection that listens for other server processes ({Failure}): what they send meanwhile is lost")]
    public static partial void ListeningLost(ILogger logger, string failure);

    [LoggerMessage(44, LogLevel.Information, "Listening for other server processes again")]
    public static partial void ListeningAgain(ILogger logger);
}
