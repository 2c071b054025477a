using System.Text;
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;
using Portemina.Online.Contract;

namespace Portemina.Online.Client;

/// <summary>
/// One connection to the rooms hub and its outbox. Everything the game sends goes through the outbox, one item
/// after the other, so a frame's calls, joins and leaves reach the service in the order the game made them.
/// A frame's calls leave as one message (split only when one frame holds more than a message may). Frames that
/// queued up behind a slow link leave together, and of the stream frames among them only each view's latest.
/// </summary>
internal sealed class RealtimeLink
{
    // Room for the framing around each item and for escaped text, against the service's message size.
    private const int BatchBudgetBytes = RealtimeLimits.MaxMessageBytes / 3;

    /// <summary>One frame's items in the outbox, with the bytes they were estimated at when queued.</summary>
    private sealed record QueuedFrame(SendItem[] Items, int Bytes);

    private readonly Channel<object> _outbox = Channel.CreateUnbounded<object>(new UnboundedChannelOptions { SingleReader = true });
    private Task _loop = Task.CompletedTask;
    private int _pendingBytes;

    public RealtimeLink(HubConnection connection) => Connection = connection;

    public HubConnection Connection { get; }

    /// <summary>Connects (by <paramref name="start"/>), then sends the outbox until the link closes.</summary>
    public void Start(Func<HubConnection, Task> start, Action<Exception> startFailed) =>
        _loop = Task.Run(() => Run(start, startFailed));

    /// <summary>Queues a hub invocation (join, leave...), run after everything queued before it.</summary>
    public void Enqueue(Func<HubConnection, Task> work) => _outbox.Writer.TryWrite(work);

    /// <summary>Queues one frame's calls and stream frames.</summary>
    public void SendFrame(SendItem[] items)
    {
        var frame = new QueuedFrame(items, Estimate(items));
        Interlocked.Add(ref _pendingBytes, frame.Bytes);
        _outbox.Writer.TryWrite(frame);
    }

    /// <summary>About how many bytes of calls wait in the outbox.</summary>
    public int PendingBytes => Volatile.Read(ref _pendingBytes);

    /// <summary>Sends what is still queued (for a short while at most), then closes the connection.</summary>
    public async Task CloseAsync()
    {
        _outbox.Writer.TryComplete();
        await Task.WhenAny(_loop, Task.Delay(TimeSpan.FromSeconds(2)));
        await Connection.DisposeAsync();
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "Whatever stops the link's start is told to the one that started it; a broken connection tells of itself by its Closed event")]
    private async Task Run(Func<HubConnection, Task> start, Action<Exception> startFailed)
    {
        try
        {
            await start(Connection);
        }
        catch (Exception e)
        {
            startFailed(e);
            return;
        }
        var reader = _outbox.Reader;
        while (await reader.WaitToReadAsync())
            while (reader.TryRead(out var item))
            {
                if (item is not QueuedFrame frame)
                {
                    await Guard(((Func<HubConnection, Task>)item)(Connection));
                    continue;
                }
                if (!reader.TryPeek(out var next) || next is not QueuedFrame)
                {
                    await Guard(SendAsync(frame.Items, frame.Bytes));
                    Interlocked.Add(ref _pendingBytes, -frame.Bytes);
                    continue;
                }
                var waiting = new List<QueuedFrame> { frame };
                while (reader.TryPeek(out next) && next is QueuedFrame more && reader.TryRead(out _))
                    waiting.Add(more);
                var batch = Coalesce(waiting);
                await Guard(SendAsync(batch, Estimate(batch)));
                foreach (var f in waiting)
                    Interlocked.Add(ref _pendingBytes, -f.Bytes);
            }
    }

    /// <summary>The frames in order as one, keeping every call and, of each view's stream, only the last frame.</summary>
    private static SendItem[] Coalesce(List<QueuedFrame> frames)
    {
        var lastFrame = new Dictionary<string, SendItem>(StringComparer.Ordinal);
        foreach (var f in frames)
            foreach (var i in f.Items)
                if (!i.IsCall)
                    lastFrame[i.View] = i;
        var batch = new List<SendItem>();
        foreach (var f in frames)
            foreach (var i in f.Items)
                if (i.IsCall || lastFrame[i.View] == i)
                    batch.Add(i);
        return [.. batch];
    }

    /// <param name="bytes">The frame's estimated size (<see cref="Estimate(SendItem[])"/>).</param>
    private async Task SendAsync(SendItem[] frame, int bytes)
    {
        if (frame.Length <= RealtimeLimits.MaxBatchItems && bytes <= BatchBudgetBytes)
        {
            await Connection.SendAsync(RealtimeHubNames.Send, frame);
            return;
        }
        int start = 0, part = 0;
        for (int i = 0; i < frame.Length; i++)
        {
            int size = Estimate(frame[i]);
            if (i > start && (i - start == RealtimeLimits.MaxBatchItems || part + size > BatchBudgetBytes))
            {
                await Connection.SendAsync(RealtimeHubNames.Send, frame[start..i]);
                (start, part) = (i, 0);
            }
            part += size;
        }
        await Connection.SendAsync(RealtimeHubNames.Send, frame[start..]);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "Whatever stops the link's start is told to the one that started it; a broken connection tells of itself by its Closed event")]
    private static async Task Guard(Task work)
    {
        try
        {
            await work;
        }
        catch (Exception)
        {
            // A broken connection is reported once, by its Closed event.
        }
    }

    private static int Estimate(SendItem[] frame)
    {
        int bytes = 0;
        foreach (var item in frame)
            bytes += Estimate(item);
        return bytes;
    }

    private static int Estimate(SendItem item)
    {
        int bytes = 96 + Encoding.UTF8.GetByteCount(item.View) + Encoding.UTF8.GetByteCount(item.Method ?? "");
        bytes += (item.Values?.Length ?? 0) * 16;
        foreach (var a in item.Args ?? [])
            bytes += 16 + (a.Kind == WireArgKind.String ? a.PayloadSize * 6 : 48);
        return bytes;
    }
}
