using System.Text.Json.Serialization;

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

    // Sent by the service.
    /// <summary>One sender's items for one phone: (long room token, string sender's user id, SendItem[] items), in send order.</summary>
    public const string Deliver = "Deliver";
    public const string RoomState = "RoomState";
    public const string Refused = "Refused";
}

/// <summary>Bounds of the wire that every phone and the service keep to.</summary>
public static class RealtimeLimits
{
    public const int MaxPlayersPerRoom = 2;
    public const int MaxRoomNameLength = 64;
    /// <summary>View ids and call names.</summary>
    public const int MaxNameLength = 64;
    /// <summary>Names plus argument payload of one call, in bytes.</summary>
    public const int MaxCallBytes = 4096;
    public const int MaxCallArgs = 16;
    public const int MaxStreamValues = 16;
    /// <summary>Calls and stream frames per second per connection the service allows unless set otherwise (a duel needs about 300).</summary>
    public const int CallsPerSecond = 1000;
    /// <summary>Calls a room keeps for later joiners unless the service is set otherwise.</summary>
    public const int MaxBufferedCallsPerRoom = 256;
    /// <summary>Items of one Send message.</summary>
    public const int MaxBatchItems = 64;
    /// <summary>The largest hub message the service reads, in bytes.</summary>
    public const int MaxMessageBytes = 64 * 1024;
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
}

/// <summary>Options of a new room.</summary>
public sealed record RoomOptions
{
    public int MaxPlayers { get; init; } = RealtimeLimits.MaxPlayersPerRoom;
    /// <summary>Visible rooms can be joined at random; hidden ones only by name.</summary>
    public bool IsVisible { get; init; } = true;
}

public sealed record HelloRequest(string AppId);

/// <summary>The user id the service gives this connection, or why it refused.</summary>
public sealed record HelloAnswer(string? UserId, string? Error);

public sealed record RoomRequest(string? Name, RoomOptions Options);

public sealed record RoomPlayer(string UserId, bool IsMaster);

/// <summary>The room as the service sees it. Token names this room's lifetime; Version grows with every change.</summary>
public sealed record RoomSnapshot(
    string Name,
    long Token,
    long Version,
    bool IsVisible,
    int MaxPlayers,
    string MasterUserId,
    IReadOnlyList<RoomPlayer> Players);

/// <summary>Answer to a join or create: the room and, for a late joiner, the buffered calls in send order.</summary>
public sealed record JoinAnswer(
    bool Ok,
    string? Error,
    RoomSnapshot? Room,
    IReadOnlyList<CallMessage>? Buffered);

/// <summary>
/// A remote call as delivered: stamped by the service with the sender's user id and the room token.
/// Buffered tells that the room keeps the call for later joiners.
/// </summary>
public sealed record CallMessage(long Room, string From, string View, string Method, WireArg[] Args, bool Buffered);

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

public sealed record RefusedMessage(string Reason, string? Method);
