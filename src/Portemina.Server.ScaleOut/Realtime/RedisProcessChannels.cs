using StackExchange.Redis;

namespace Portemina.Server.Realtime;

/// <summary>The channels between the service's processes on Redis: "process:" + a process's id, under the service's prefix.</summary>
public sealed class RedisProcessChannels : IProcessChannels
{
    private readonly ISubscriber _subscriber;
    private readonly string _prefix;

    public RedisProcessChannels(IConnectionMultiplexer redis, string prefix, string node)
    {
        _subscriber = redis.GetSubscriber();
        _prefix = prefix;
        Node = node;
        // Redis closes a listener it could not keep up with (or the network does).
        redis.ConnectionFailed += (_, e) =>
        {
            if (e.ConnectionType == ConnectionType.Subscription)
                ListeningLost?.Invoke(e.FailureType.ToString());
        };
        redis.ConnectionRestored += (_, e) =>
        {
            if (e.ConnectionType == ConnectionType.Subscription)
                ListeningAgain?.Invoke();
        };
    }

    public string Node { get; }

    public event Action<string>? ListeningLost;
    public event Action? ListeningAgain;

    public IProcessInbox Listen() => new Inbox(_subscriber.Subscribe(Channel(Node)));

    public Task PublishAsync(string node, byte[] message) => _subscriber.PublishAsync(Channel(node), message);

    private RedisChannel Channel(string node) => RedisChannel.Literal(_prefix + "process:" + node);

    private sealed class Inbox(ChannelMessageQueue queue) : IProcessInbox
    {
        public bool TryRead(out ReadOnlyMemory<byte> message)
        {
            bool read = queue.TryRead(out var m);
            message = read ? (ReadOnlyMemory<byte>)m.Message : default;
            return read;
        }

        public async ValueTask<ReadOnlyMemory<byte>> ReadAsync(CancellationToken ct) => (ReadOnlyMemory<byte>)(await queue.ReadAsync(ct)).Message;
    }
}
