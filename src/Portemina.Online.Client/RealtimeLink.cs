using System.Text;
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;
using Portemina.Online.Contract;

namespace Portemina.Online.Client;

/// <summary>
/// One connection to the rooms hub and its outbox. Everything the game sends goes through the outbox,
/// one item after the other, so calls, joins and leaves reach the service in the order the game made
/// them. Calls and stream frames queued together leave as one message.
/// </summary>
internal sealed class RealtimeLink
{
    // Room for the JSON around each item and for escaped text, against the service's message size.
    private const int BatchBudgetBytes = RealtimeLimits.MaxMessageBytes / 3;

    private readonly Channel<object> _outbox = Channel.CreateUnbounded<object>(new UnboundedChannelOptions { SingleReader = true });
    private Task _loop = Task.CompletedTask;
    private readonly List<SendItem> _batch = new(RealtimeLimits.MaxBatchItems);
    private int _batchBytes;

    public RealtimeLink(HubConnection connection) => Connection = connection;

    public HubConnection Connection { get; }

    /// <summary>Connects (by <paramref name="start"/>), then sends the outbox until the link closes.</summary>
    public void Start(Func<HubConnection, Task> start, Action<Exception> startFailed) =>
        _loop = Task.Run(() => Run(start, startFailed));

    /// <summary>Queues a hub invocation (join, leave...), run after everything queued before it.</summary>
    public void Enqueue(Func<HubConnection, Task> work) => _outbox.Writer.TryWrite(work);

    /// <summary>Queues a call or a stream frame.</summary>
    public void Send(SendItem item) => _outbox.Writer.TryWrite(item);

    /// <summary>Sends what is still queued (for a short while at most), then closes the connection.</summary>
    public async Task CloseAsync()
    {
        _outbox.Writer.TryComplete();
        await Task.WhenAny(_loop, Task.Delay(TimeSpan.FromSeconds(2)));
        await Connection.DisposeAsync();
    }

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
        {
            while (reader.TryRead(out var item))
            {
                if (item is SendItem send)
                {
                    int bytes = Estimate(send);
                    if (_batch.Count == RealtimeLimits.MaxBatchItems || (_batch.Count > 0 && _batchBytes + bytes > BatchBudgetBytes))
                        await Flush();
                    _batch.Add(send);
                    _batchBytes += bytes;
                    continue;
                }
                await Flush();
                await Guard(((Func<HubConnection, Task>)item)(Connection));
            }
            await Flush();
        }
    }

    private async Task Flush()
    {
        if (_batch.Count == 0)
            return;
        var items = _batch.ToArray();
        _batch.Clear();
        _batchBytes = 0;
        await Guard(Connection.SendAsync(RealtimeHubNames.Send, items));
    }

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

    private static int Estimate(SendItem item)
    {
        if (item.Stream is { } s)
            return 64 + Encoding.UTF8.GetByteCount(s.View) + s.Values.Length * 16;
        var c = item.Call!;
        int bytes = 96 + Encoding.UTF8.GetByteCount(c.View) + Encoding.UTF8.GetByteCount(c.Method);
        foreach (var a in c.Args)
            bytes += 16 + (a.Kind == WireArgKind.String ? a.PayloadSize * 6 : 48);
        return bytes;
    }
}
