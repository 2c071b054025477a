using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;

namespace Portemina.Online.Client;

/// <summary>
/// One connection to the rooms hub and its outbox. Everything the game sends goes through the outbox,
/// one item after the other, so calls, joins and leaves reach the service in the order the game made them.
/// </summary>
internal sealed class RealtimeLink
{
    private readonly Channel<Func<HubConnection, Task>> _outbox =
        Channel.CreateUnbounded<Func<HubConnection, Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;

    public RealtimeLink(HubConnection connection, Func<HubConnection, Task> start, Action<Exception> startFailed)
    {
        Connection = connection;
        _loop = Task.Run(() => Run(start, startFailed));
    }

    public HubConnection Connection { get; }

    public void Enqueue(Func<HubConnection, Task> work) => _outbox.Writer.TryWrite(work);

    public void Send(string method, object argument) => Enqueue(c => c.SendAsync(method, argument));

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
        await foreach (var work in _outbox.Reader.ReadAllAsync())
        {
            try
            {
                await work(Connection);
            }
            catch (Exception)
            {
                // A broken connection is reported once, by its Closed event.
            }
        }
    }
}
