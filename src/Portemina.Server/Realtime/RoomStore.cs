using Portemina.Online.Contract;

namespace Portemina.Server.Realtime;

/// <summary>A connection in a room, with the user id the service gave it.</summary>
public sealed record RoomMember(string ConnectionId, string UserId);

/// <summary>The room after a change, with the connections to tell about it.</summary>
public sealed record RoomView(RoomSnapshot Snapshot, IReadOnlyList<RoomMember> Members)
{
    public IEnumerable<string> OtherConnections(string connectionId) =>
        Members.Where(m => m.ConnectionId != connectionId).Select(m => m.ConnectionId);
}

public sealed record JoinOutcome(RoomView? Room, IReadOnlyList<CallMessage> Buffered, string? Error)
{
    public static JoinOutcome Failed(string error) => new(null, [], error);
}

public enum RouteStatus
{
    Ok,
    NotInRoom,
    BufferFull,
}

public sealed record CallRoute(RouteStatus Status, IReadOnlyList<string> Targets)
{
    public static readonly CallRoute NotInRoom = new(RouteStatus.NotInRoom, []);
    public static readonly CallRoute BufferFull = new(RouteStatus.BufferFull, []);
}

/// <summary>
/// Rooms, their members, master and buffered calls. Joining hands back the buffer and adding a
/// buffered call hands back the members in one step each, so a joiner gets every buffered call
/// exactly once: from the buffer if it was kept before the join, live if after.
/// </summary>
public interface IRoomStore
{
    Task<JoinOutcome> JoinRandomAsync(RoomMember member);
    /// <summary>Joins a random open room, or creates a visible one named <paramref name="newName"/> when none is open, in one step.</summary>
    Task<JoinOutcome> JoinRandomOrCreateAsync(RoomMember member, string newName, RoomOptions options);
    Task<JoinOutcome> CreateAsync(RoomMember member, string name, RoomOptions options);
    Task<JoinOutcome> JoinOrCreateAsync(RoomMember member, string name, RoomOptions options);
    /// <summary>Leaves; answers the room as the remaining players see it, or null when it closed or was gone.</summary>
    Task<RoomView?> LeaveAsync(string room, long token, RoomMember member);
    /// <summary>Checks membership, keeps a buffered call, and answers where the call goes.</summary>
    Task<CallRoute> RouteAsync(string room, long token, string connectionId, CallTarget target, CallMessage? buffered);
}

internal static class Routing
{
    public static IReadOnlyList<string> Targets(CallTarget target, string sender, string master, IReadOnlyList<RoomMember> members)
    {
        if (target == CallTarget.MasterClient)
            return [master];
        // All and AllBuffered run on the sender locally, so the service sends every target to the others only.
        var list = new List<string>(members.Count);
        foreach (var m in members)
            if (m.ConnectionId != sender)
                list.Add(m.ConnectionId);
        return list;
    }

    public static RoomSnapshot Snapshot(string name, long token, long version, bool visible, int max, string masterConnection, IReadOnlyList<RoomMember> members) =>
        new(name, token, version, visible, max,
            members.FirstOrDefault(m => m.ConnectionId == masterConnection)?.UserId ?? "",
            members.Select(m => new RoomPlayer(m.UserId, m.ConnectionId == masterConnection)).ToArray());
}
