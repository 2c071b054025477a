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

    /// <summary>How often the master writes each observed stream.</summary>
    public TimeSpan StreamInterval { get; init; } = TimeSpan.FromMilliseconds(50);

    /// <summary>The file that keeps this installation's record key (written with user-only permissions).</summary>
    public string? RecordKeyPath { get; init; }

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
}

public enum RealtimeProtocol
{
    MessagePack,
    Json,
}
