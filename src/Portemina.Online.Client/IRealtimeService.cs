using Portemina.Online.Contract;

namespace Portemina.Online.Client;

/// <summary>A remote call as a view receives it. SenderUserId is the service's stamp, not the sender's word.</summary>
public sealed record RemoteCall(string SenderUserId, string ViewId, string Method, IReadOnlyList<WireArg> Args, bool Buffered);

/// <summary>One frame of an observed stream.</summary>
public sealed record StreamFrame(string SenderUserId, string ViewId, float[] Values);

/// <summary>
/// The realtime multiplayer service as the game sees it. Every event, remote call and stream frame is
/// queued and delivered only inside <see cref="Pump"/>, on the game's frame thread. State properties
/// change in step with the events.
/// </summary>
public interface IRealtimeService : IAsyncDisposable
{
    /// <summary>True from the service's hello until the phone is disconnected; a reconnect to keep the seat keeps it true.</summary>
    bool IsConnected { get; }
    /// <summary>
    /// The link dropped and the phone is taking its seat back (only with <see cref="KeepSeat"/>). Meanwhile it stays
    /// connected and in its room, and its calls are dropped; it ends with the seat taken back, or disconnected.
    /// </summary>
    bool IsReconnecting { get; }
    /// <summary>
    /// The round trip to the service, measured by the seat's heartbeat (so only while <see cref="KeepSeat"/> is on in
    /// a room): the last one answered, or how long the oldest unanswered one has waited when that is longer. Null
    /// before the first answer.
    /// </summary>
    TimeSpan? RoundTrip { get; }
    /// <summary>Asks the service to hold this phone's seat through a short drop, and takes it back by itself. Off, a drop disconnects.</summary>
    bool KeepSeat { get; set; }
    bool InLobby { get; }
    bool InRoom { get; }
    bool IsMasterClient { get; }
    /// <summary>This connection's user id, given by the service; null until connected.</summary>
    string? LocalUserId { get; }
    string? RoomName { get; }
    IReadOnlyList<RoomPlayer> PlayerList { get; }

    /// <summary>What the service tells the game: connected, in the lobby or a room, players coming and going, refusals.</summary>
    RealtimeEvents Events { get; }

    void Connect();
    void JoinLobby();
    void JoinRandomRoom();
    /// <summary>Free match: joins a random open room or, when none is open, creates a visible one, as one step on the service.
    /// A refusal raises <see cref="JoinRandomFailed"/>.</summary>
    void JoinRandomOrCreateRoom(RoomOptions options);
    void CreateRoom(string? name, RoomOptions options);
    void JoinOrCreateRoom(string name, RoomOptions options);
    void LeaveRoom();
    void Disconnect();

    /// <summary>
    /// Routes calls for a view (a sending component's network view) to a receiver. Buffered calls that
    /// arrived before the view existed are delivered to it first, in order; other calls for a missing view are dropped.
    /// </summary>
    void RegisterView(string viewId, Action<RemoteCall> receiver);
    void UnregisterView(string viewId);
    void Call(string viewId, string method, CallTarget target, params WireArg[] args);

    /// <summary>The master writes the view's stream every stream interval; the other players read it.</summary>
    void Observe(string viewId, Func<float[]> write, Action<StreamFrame> read);
    void StopObserving(string viewId);

    /// <summary>Delivers what arrived since the last pump, and writes due stream frames. Call once per frame.</summary>
    void Pump();

    /// <summary>
    /// Names the player's own record (its id and record key) for this phone's seat in its room, so that the service
    /// counts the match there. Only before a turn is played: a record named later does not count.
    /// </summary>
    void ClaimRecord(RecordClaim claim);

    /// <summary>Reports this phone's result of the match in its room; the service counts it once the two phones agree, or the other is gone.</summary>
    void ReportResult(MatchOutcome outcome);
}
