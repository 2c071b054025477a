using Portemina.Online.Contract;

namespace Portemina.Server.Realtime;

/// <summary>
/// A connection in a room, with the user id the service gave it, the hash of the token that takes its seat back,
/// whether its connection dropped and the seat is held for it, the server process it is connected to (when the
/// store is shared by several; "" when it is not, or the entry was made before processes were told apart), and
/// whether it asked to keep its seat through a drop (so that a process that dies drops it as its lost link would).
/// Moving: the seat is kept for a phone on its way to the room's home process; nothing is delivered to it until it
/// takes the seat there. (Given to a join, it says that the phone may be sent there.)
/// </summary>
public sealed record RoomMember(string ConnectionId, string UserId, string SeatHash = "", bool Away = false, string Node = "", bool KeepsSeat = false,
    bool Moving = false);

/// <summary>The room after a change, with its members' connections.</summary>
public sealed record RoomView(RoomSnapshot Snapshot, IReadOnlyList<RoomMember> Members)
{
    public IEnumerable<string> OtherConnections(string connectionId) =>
        Members.Where(m => m.ConnectionId != connectionId).Select(m => m.ConnectionId);
}

/// <summary>A join: the room, its kept calls and, for a member kept for a move, the address of the room's home; or why not.</summary>
public sealed record JoinOutcome(RoomView? Room, IReadOnlyList<CallMessage> Buffered, string? Error, string? Home = null)
{
    public static JoinOutcome Failed(string error) => new(null, [], error);
}

public enum KeepStatus
{
    Kept,
    NotInRoom,
    BufferFull,
}

/// <summary>A call kept for later joiners, and the room as it stood at that moment.</summary>
public sealed record KeepOutcome(KeepStatus Status, RoomView? Room)
{
    public static readonly KeepOutcome NotInRoom = new(KeepStatus.NotInRoom, null);
    public static readonly KeepOutcome BufferFull = new(KeepStatus.BufferFull, null);
}

/// <summary>
/// Rooms, their members, master and kept calls. Joining hands back the kept calls and keeping a call hands back
/// the members in one step each, so a joiner gets every kept call exactly once: from the room's keep if it was
/// kept before the join, live if after.
/// </summary>
/// <remarks>
/// Shared by several processes, a room lives on one of them, its home, chosen when the room is made: a live process
/// that takes rooms and has room to spare. A joiner marked <see cref="RoomMember.Moving"/> whose room lives on another
/// process is not seated here: its seat is kept for it at the home (the outcome names the address), where it takes it.
/// </remarks>
public interface IRoomStore
{
    Task<JoinOutcome> JoinRandomAsync(RoomMember member);
    /// <summary>Joins a random open room, or creates a visible one named <paramref name="newName"/> when none is open, in one step.</summary>
    Task<JoinOutcome> JoinRandomOrCreateAsync(RoomMember member, string newName, RoomOptions options);
    Task<JoinOutcome> CreateAsync(RoomMember member, string name, RoomOptions options);
    Task<JoinOutcome> JoinOrCreateAsync(RoomMember member, string name, RoomOptions options);
    /// <summary>Leaves; answers the room as the remaining players see it, or null when it closed or was gone.</summary>
    Task<RoomView?> LeaveAsync(string room, long token, RoomMember member);
    /// <summary>Keeps a member's call in the room (at most <paramref name="maxCalls"/> there) and answers the room's members.</summary>
    Task<KeepOutcome> KeepAsync(string room, long token, string connectionId, CallMessage call, int maxCalls);

    /// <summary>Holds a dropped member's seat for <paramref name="hold"/>: it stays in the room, away. Null when it is not there.</summary>
    Task<RoomView?> HoldAsync(string room, long token, string connectionId, TimeSpan hold);
    /// <summary>
    /// Gives the seat whose token hashes to <paramref name="seatHash"/>, held or not, to a new connection. When the
    /// connection <paramref name="mayMove"/> and the room lives on another live process, the seat is left as it is and
    /// the outcome names the home's address instead.
    /// </summary>
    Task<SeatOutcome> TakeSeatAsync(string room, long token, string seatHash, string connectionId, bool mayMove = false);
    /// <summary>Takes out of their rooms the members whose hold has run out.</summary>
    Task<IReadOnlyList<ExpiredSeat>> ExpireHoldsAsync();

    /// <summary>Notes whether a member asks to keep its seat through a drop (it changes rarely: not at every heartbeat).</summary>
    Task MarkKeepingAsync(string room, long token, string connectionId, bool keep);

    /// <summary>
    /// Says that this process is alive, with its load, and drops the players of processes that stopped saying so, as
    /// their lost links would drop them. <paramref name="judgeSince"/> is when this process's unbroken run of beats
    /// began, on the store's clock (0: none yet): only a process that has itself been beating for the whole silence
    /// of another may take that one for dead.
    /// </summary>
    /// <remarks>It waits for the store on the calling thread: a beat must not wait for a busy thread pool.</remarks>
    BeatOutcome Beat(ProcessLoad load, long judgeSince);
    /// <summary>Drops this process's own players, as if it had died (it is stopping, its connections closed).</summary>
    IReadOnlyList<DroppedMember> DropSelf();

    /// <summary>A room changed in another process sharing this store (this process's own changes come back from its calls).</summary>
    event Action<RoomView>? RoomChanged;

    /// <summary>Whether other processes share the rooms (they can live elsewhere, and a phone can be sent to them).</summary>
    bool Shared { get; }

    /// <summary>Sends a room of one, whose player is on this process, to live on another that takes rooms; answers its address, or null.</summary>
    Task<string?> RehomeAsync(string room, long token, string connectionId);

    /// <summary>Whether an exception is the store's being out of reach (or too slow), not a fault of the service.</summary>
    bool IsOutage(Exception e);
}

/// <summary>
/// What a process says of itself at each beat: its connections and rooms, the address its players should use ("" for
/// none: no room of another process's players is sent here), whether it takes new rooms (not while it drains), and how
/// many rooms it may be home to.
/// </summary>
public readonly record struct ProcessLoad(int Connections, int Rooms, string Address = "", bool TakesRooms = true, int RoomCapacity = int.MaxValue);

/// <summary>
/// A beat: the store's clock at it, whether the store knew this process before it (a process it had taken for dead,
/// and whose players it dropped, is not known), and the players of dead processes this beat dropped.
/// </summary>
public sealed record BeatOutcome(long StoreTime, bool WasKnown, IReadOnlyList<DroppedMember> Dropped)
{
    public static readonly BeatOutcome Alone = new(0, true, []);

    /// <summary>The rooms living on this process, and the processes alive, as the store has them at this beat.</summary>
    public int Homes { get; init; }
    public int Alive { get; init; }
}

/// <summary>A player of a dead process: its seat held (Held) or taken out; the room as the others now see it (null: it closed).</summary>
public sealed record DroppedMember(long Token, RoomMember Member, bool Held, RoomView? Room);

/// <summary>
/// A seat taken back: the room, the seat with its new connection, the connection it had and that one's process; for a
/// seat that was kept for a move, the room's kept calls of the others (none were delivered to it before); or why not,
/// with the home's address when the room lives elsewhere.
/// </summary>
public sealed record SeatOutcome(RoomView? Room, RoomMember? Seat, string? OldConnection, string? Error, string OldNode = "")
{
    public IReadOnlyList<CallMessage> Buffered { get; init; } = [];
    public bool WasMoving { get; init; }
    public string? Home { get; init; }

    public static SeatOutcome Failed(string error) => new(null, null, null, error);
}

/// <summary>A hold that ran out: the member taken out, and the room as the others see it (null when it closed).</summary>
public sealed record ExpiredSeat(long Token, RoomMember Member, RoomView? Remaining);

internal static class Routing
{
    public static RoomSnapshot Snapshot(string name, long token, long version, bool visible, int max, string masterConnection, IReadOnlyList<RoomMember> members) =>
        new(name, token, version, visible, max,
            members.FirstOrDefault(m => m.ConnectionId == masterConnection)?.UserId ?? "",
            members.Select(m => new RoomPlayer(m.UserId, m.ConnectionId == masterConnection, m.Away)).ToArray());
}
