using System.Text.Json.Serialization;
using MessagePack;

namespace Portemina.Online.Contract;

/// <summary>Paths and method names of the realtime hub.</summary>
public static class RealtimeHubNames
{
    public const string Path = "/realtime";

    // Sent by the phone.
    public const string Hello = "Hello";
    public const string JoinLobby = "JoinLobby";
    public const string JoinRandomRoom = "JoinRandomRoom";
    /// <summary>Joins a random open room, or creates a visible one when none is open, in one step.</summary>
    public const string JoinRandomOrCreateRoom = "JoinRandomOrCreateRoom";
    public const string CreateRoom = "CreateRoom";
    public const string JoinOrCreateRoom = "JoinOrCreateRoom";
    public const string LeaveRoom = "LeaveRoom";
    /// <summary>A frame's calls and stream frames (SendItem[]), in send order, as one message.</summary>
    public const string Send = "Send";
    /// <summary>
    /// (bool keep) → bool. True: hold this connection's seat in its room if the connection drops; sent again and
    /// again as a heartbeat, so a connection that falls silent is taken as dropped. False: stop holding it.
    /// </summary>
    public const string KeepSeat = "KeepSeat";
    /// <summary>(SeatClaim) → JoinAnswer: takes a held seat back on a new connection, with the seat's user id.</summary>
    public const string TakeSeat = "TakeSeat";
    /// <summary>
    /// (RecordClaim) → ResultAnswer: names the player's own record (its id and record key) for the seat it has in its room,
    /// before a turn of the match is played: the service counts the match in that record, and in no other.
    /// </summary>
    public const string ClaimRecord = "ClaimRecord";
    /// <summary>
    /// (ResultReport) → ResultAnswer: the phone's result of the match in its room. The service counts a match it relayed
    /// (a turn completed) when both phones agree, or when one reports and the other's seat is gone (left, or its hold ran out).
    /// </summary>
    public const string ReportResult = "ReportResult";

    // Sent by the service.
    /// <summary>One sender's items for one phone: (long room token, string sender's user id, SendItem[] items), in send order.</summary>
    public const string Deliver = "Deliver";
    public const string RoomState = "RoomState";
    public const string Refused = "Refused";
    /// <summary>
    /// () The process this phone is connected to is about to stop: a phone outside any room connects again to the
    /// service's address (its balancer sends it to another process), and is in the lobby there as it was here.
    /// </summary>
    public const string ConnectAgain = "ConnectAgain";
    /// <summary>
    /// (string home) The process is about to stop, and the room of this phone, alone in it, now lives at that address:
    /// the phone takes its seat there (<see cref="TakeSeat"/>, with its seat token), as after a join that names a home.
    /// </summary>
    public const string MoveSeat = "MoveSeat";
}

/// <summary>Bounds of the wire that every phone and the service keep to.</summary>
public static class RealtimeLimits
{
    public const int MaxPlayersPerRoom = 2;
    public const int MaxRoomNameLength = 64;
    /// <summary>View ids and call names.</summary>
    public const int MaxNameLength = 64;
    /// <summary>Names plus argument payload of one call, in bytes (the game's largest is under a hundred).</summary>
    public const int MaxCallBytes = 1024;
    public const int MaxCallArgs = 16;
    public const int MaxStreamValues = 16;
    /// <summary>Calls and stream frames per second per connection the service allows unless set otherwise (a duel needs about 300).</summary>
    public const int CallsPerSecond = 1000;
    /// <summary>Calls a room keeps for later joiners unless the service is set otherwise.</summary>
    public const int MaxBufferedCallsPerRoom = 256;
    /// <summary>Items of one Send message.</summary>
    public const int MaxBatchItems = 64;
    /// <summary>The largest hub message the service reads, in bytes (a frame's calls are a few hundred).</summary>
    public const int MaxMessageBytes = 32 * 1024;
}

/// <summary>Texts of the service's refusals.</summary>
public static class RealtimeErrors
{
    public const string WrongAppId = "wrong app id";
    public const string HelloFirst = "say hello first";
    public const string HelloLate = "no hello in time";
    public const string NotInRoom = "not in a room";
    public const string AlreadyInRoom = "already in a room";
    public const string CallTooLarge = "call too large";
    public const string TooManyCalls = "too many calls";
    public const string BadCall = "malformed call";
    public const string RoomNameTooLong = "room name too long";
    public const string RoomNameMissing = "room name missing";
    public const string BadMaxPlayers = "a room holds one or two players";
    public const string RoomFull = "room is full";
    public const string RoomExists = "a room of that name exists";
    public const string NoRoomAvailable = "no room available";
    public const string BufferFull = "room buffer full";
    public const string KeptCallsFull = "too many kept calls";
    public const string TooManyRooms = "too many rooms in a short time";
    public const string TooManyConnectionsFromAddress = "too many connections from this address";
    public const string ServiceFull = "the service is full";
    public const string SeatRefused = "seat token refused";
    public const string RoomGone = "the room is gone";
    public const string RoomsUnavailable = "rooms are unavailable: the service cannot reach its rooms' store";
    public const string RecordKeyRefused = "the record key does not match that record";
    public const string RecordTooLate = "a record is named before a turn of the match is played";
    public const string SeatHasRecord = "this seat has named another record";
    public const string NotThisRoom = "not the room this connection is in";
    public const string NoTurnPlayed = "no turn of this match was played";
    public const string AlreadyReported = "this seat has reported its result";
    public const string RecordsUnavailable = "the records are unavailable now";
    public const string ServiceStopping = "the service is stopping";
    /// <summary>A seat taken back on a process that is not its room's home: the answer names the home, where to take it.</summary>
    public const string RoomLivesElsewhere = "the room lives on another server process";
}

/// <summary>A phone's result of its match, as it saw it: its own win, its loss, or both players at 0 hit points.</summary>
public enum MatchOutcome
{
    Won = 1,
    Lost = 2,
    BothLost = 3,
}

// Over MessagePack every map has the keys of its JSON form (camelCase), so any client writes them alike.

/// <summary>Options of a new room.</summary>
[MessagePackObject]
public sealed record RoomOptions
{
    [Key("maxPlayers")]
    public int MaxPlayers { get; init; } = RealtimeLimits.MaxPlayersPerRoom;

    /// <summary>Visible rooms can be joined at random; hidden ones only by name.</summary>
    [Key("isVisible")]
    public bool IsVisible { get; init; } = true;
}

/// <summary>
/// Hello, with the app id. Moves: this phone goes by itself to the server process its room lives on when a join
/// answer names one (<see cref="JoinAnswer.Home"/>); a phone that does not say so is seated where it is connected.
/// </summary>
[MessagePackObject]
public sealed record HelloRequest([property: Key("appId")] string AppId, [property: Key("moves")] bool Moves = false);

/// <summary>The user id the service gives this connection, or why it refused.</summary>
[MessagePackObject]
public sealed record HelloAnswer([property: Key("userId")] string? UserId, [property: Key("error")] string? Error);

[MessagePackObject]
public sealed record RoomRequest([property: Key("name")] string? Name, [property: Key("options")] RoomOptions Options);

/// <summary>A player of a room. Away: its connection dropped and the service holds its seat for it to come back.</summary>
[MessagePackObject]
public sealed record RoomPlayer([property: Key("userId")] string UserId, [property: Key("isMaster")] bool IsMaster, [property: Key("away")] bool Away = false);

/// <summary>The room as the service sees it. Token names this room's lifetime; Version grows with every change.</summary>
[MessagePackObject]
public sealed record RoomSnapshot(
    [property: Key("name")] string Name,
    [property: Key("token")] long Token,
    [property: Key("version")] long Version,
    [property: Key("isVisible")] bool IsVisible,
    [property: Key("maxPlayers")] int MaxPlayers,
    [property: Key("masterUserId")] string MasterUserId,
    [property: Key("players")] IReadOnlyList<RoomPlayer> Players);

/// <summary>
/// Answer to a join or create: the room and, for a late joiner, the buffered calls in send order. SeatToken is the
/// secret that takes this seat back after a drop (<see cref="RealtimeHubNames.TakeSeat"/>), within SeatHoldSeconds.
/// Home, when set, is the address of the server process the room lives on: the seat is kept there for this phone,
/// which takes it with <see cref="RealtimeHubNames.TakeSeat"/> on a connection to that address within SeatHoldSeconds
/// (the room's kept calls come with that answer, not this one). A phone that cannot get there takes it where it is,
/// with <see cref="SeatClaim.Here"/>.
/// </summary>
[MessagePackObject]
public sealed record JoinAnswer(
    [property: Key("ok")] bool Ok,
    [property: Key("error")] string? Error,
    [property: Key("room")] RoomSnapshot? Room,
    [property: Key("buffered")] IReadOnlyList<CallMessage>? Buffered,
    [property: Key("seatToken")] string? SeatToken = null,
    [property: Key("seatHoldSeconds")] double SeatHoldSeconds = 0,
    [property: Key("home")] string? Home = null);

/// <summary>
/// A claim on a held seat: the room, its lifetime token and the seat token the join answered. Here: take it on this
/// connection even when the room lives on another process (a phone that could not reach the room's home).
/// </summary>
[MessagePackObject]
public sealed record SeatClaim([property: Key("room")] string Room, [property: Key("token")] long Token, [property: Key("seatToken")] string SeatToken,
    [property: Key("here")] bool Here = false);

/// <summary>
/// A remote call as delivered: stamped by the service with the sender's user id and the room token.
/// Buffered tells that the room keeps the call for later joiners.
/// </summary>
[MessagePackObject]
public sealed record CallMessage([property: Key("room")] long Room, [property: Key("from")] string From, [property: Key("view")] string View, [property: Key("method")] string Method, [property: Key("args")] WireArg[] Args, [property: Key("buffered")] bool Buffered);

/// <summary>
/// One item of a Send message, delivered as it was sent: a remote call (a method, its target and arguments) or,
/// without a method, one frame of the view's observed stream. The service hands a sender's items to a
/// receiver as one Deliver message, stamped once with the room token and the sender's user id.
/// </summary>
public sealed class SendItem
{
    public string View { get; set; } = "";

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Method { get; set; }

    public CallTarget Target { get; set; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public WireArg[]? Args { get; set; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    [JsonConverter(typeof(WireFloatsJsonConverter))]
    public float[]? Values { get; set; }

    [JsonIgnore]
    public bool IsCall => Method is not null;

    public static SendItem Call(string view, string method, CallTarget target, WireArg[] args) =>
        new() { View = view, Method = method, Target = target, Args = args };

    public static SendItem Frame(string view, float[] values) =>
        new() { View = view, Target = CallTarget.Others, Values = values };
}

/// <summary>The player's own record, proven by the key the service gave with it.</summary>
[MessagePackObject]
public sealed record RecordClaim([property: Key("recordId")] int RecordId, [property: Key("recordKey")] string RecordKey);

/// <summary>A phone's result for its room (Room: the room's lifetime token, as in <see cref="RoomSnapshot.Token"/>).</summary>
[MessagePackObject]
public sealed record ResultReport([property: Key("room")] long Room, [property: Key("outcome")] MatchOutcome Outcome);

/// <summary>Taken (Ok), or why not. A result taken is counted once the other phone agrees or its seat is gone.</summary>
[MessagePackObject]
public sealed record ResultAnswer([property: Key("ok")] bool Ok, [property: Key("error")] string? Error);

[MessagePackObject]
public sealed record RefusedMessage([property: Key("reason")] string Reason, [property: Key("method")] string? Method);
