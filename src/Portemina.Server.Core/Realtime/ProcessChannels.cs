namespace Portemina.Server.Realtime;

/// <summary>
/// The channels between the processes of one service (Redis's, when it is scaled out): each process listens on a
/// channel of its own and posts to the others'.
/// </summary>
public interface IProcessChannels
{
    /// <summary>This process among those sharing the store.</summary>
    string Node { get; }

    /// <summary>Starts listening on this process's own channel.</summary>
    IProcessInbox Listen();

    /// <summary>Hands a message for another process's channel over without waiting for it to go; a failure ends the task.</summary>
    Task PublishAsync(string node, byte[] message);

    /// <summary>The link this process listens on was lost (and why): what the others send meanwhile is lost.</summary>
    event Action<string>? ListeningLost;

    /// <summary>The link this process listens on is back.</summary>
    event Action? ListeningAgain;
}

/// <summary>What came on this process's channel, in order.</summary>
public interface IProcessInbox
{
    bool TryRead(out ReadOnlyMemory<byte> message);

    /// <summary>Waits for the next message; throws <see cref="System.Threading.Channels.ChannelClosedException"/> once the channel is closed.</summary>
    ValueTask<ReadOnlyMemory<byte>> ReadAsync(CancellationToken ct);
}
