namespace Portemina.Online.Client;

/// <summary>Where the online service is and how the game speaks to it; the game reads these from its settings.</summary>
public sealed record OnlineSettings
{
    /// <summary>The service's address, e.g. http://127.0.0.1:5170/.</summary>
    public required Uri ServerUrl { get; init; }

    /// <summary>The app id the rooms hub expects.</summary>
    public required string AppId { get; init; }

    /// <summary>The hub protocol: MessagePack, or JSON for a service or tool that wants text.</summary>
    public RealtimeProtocol Protocol { get; init; } = RealtimeProtocol.MessagePack;

    /// <summary>How often the master writes each observed stream (at most: values that have not changed are not written again).</summary>
    public TimeSpan StreamInterval { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// The phone goes by itself to the server process its room lives on when the service says so (several processes
    /// behind one address); off, it plays wherever it is connected and the service relays between its processes.
    /// </summary>
    public bool MovesToRoomHome { get; init; } = true;

    /// <summary>The file that keeps this installation's record key (written with user-only permissions).</summary>
    public string? RecordKeyPath { get; init; }

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How often a phone that keeps its seat tells the service it is still there.</summary>
    public TimeSpan SeatBeatInterval { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>A phone that keeps its seat and has no answer to its heartbeat for this long takes its link as dropped.</summary>
    public TimeSpan SeatLinkTimeout { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>The pause between two tries to take a held seat back.</summary>
    public TimeSpan ReconnectInterval { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>The longest one try to take a held seat back may take.</summary>
    public TimeSpan ReconnectAttemptTimeout { get; init; } = TimeSpan.FromSeconds(3);
}

public enum RealtimeProtocol
{
    MessagePack,
    Json,
}
