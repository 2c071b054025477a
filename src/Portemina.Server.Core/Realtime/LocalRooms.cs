using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR;
using Portemina.Online.Contract;

namespace Portemina.Server.Realtime;

/// <summary>
/// Where one member's deliveries go: straight to its hub connection when that is on this process, into the outbox of
/// the process it is on, or (a member whose process is not known) through the hub's clients.
/// </summary>
public abstract class MemberLink
{
    public abstract ValueTask DeliverAsync(RealtimeSession sender);

    public sealed class Local(HubConnectionContext connection) : MemberLink
    {
        public override ValueTask DeliverAsync(RealtimeSession sender) => connection.WriteAsync(sender.Delivery);
    }

    public sealed class OtherProcess(ProcessRelay relay, string node, string connectionId) : MemberLink
    {
        public override ValueTask DeliverAsync(RealtimeSession sender) => relay.DeliverAsync(node, connectionId, sender);
    }

    public sealed class HubClient(IClientProxy client) : MemberLink
    {
        public override ValueTask DeliverAsync(RealtimeSession sender) => new(client.SendCoreAsync(RealtimeHubNames.Deliver, sender.DeliverArgs));
    }
}

/// <summary>Where a room's calls go: its members' connections (and their processes) and its master's, at one version of the room.</summary>
public sealed class RoomRoute(long version, string[] connections, string[] nodes, string master, int seats)
{
    public static readonly RoomRoute Empty = new(-1, [], [], "", 0);
    private readonly MemberLink?[] _links = new MemberLink?[connections.Length];

    public long Version { get; } = version;
    public string[] Connections { get; } = connections;
    public string MasterConnection { get; } = master;
    /// <summary>The room's seats, those kept for players on their way to it included.</summary>
    public int Seats { get; } = seats;

    /// <summary>The i-th member's link, made once for this version of the room.</summary>
    public MemberLink Link(int i, RealtimeStats stats, ProcessRelay relay, IHubClients clients) => _links[i] ??=
        stats.Sessions.TryGetValue(Connections[i], out var member) && member.Connection is { } local ? new MemberLink.Local(local)
        : relay.Reaches(nodes[i]) ? new MemberLink.OtherProcess(relay, nodes[i], Connections[i])
        : new MemberLink.HubClient(clients.Client(Connections[i]));

    /// <summary>The route of a room: its members but those on their way to its home, who get nothing until they are there.</summary>
    public static RoomRoute Of(RoomView view)
    {
        int count = 0;
        foreach (var m in view.Members)
            if (!m.Moving)
                count++;
        var connections = new string[count];
        var nodes = new string[count];
        string master = "";
        int i = 0;
        foreach (var m in view.Members)
        {
            if (m.Moving)
                continue;
            connections[i] = m.ConnectionId;
            nodes[i++] = m.Node;
            if (m.UserId == view.Snapshot.MasterUserId)
                master = m.ConnectionId;
        }
        return new RoomRoute(view.Snapshot.Version, connections, nodes, master, view.Members.Count);
    }
}

/// <summary>A match: the two seats that met in a room (the hashes of their seat tokens), and its id made of them.</summary>
public sealed record MatchSeats(string Id, string SeatA, string SeatB)
{
    /// <summary>The match of a room of two whose seats are both known; null for any other.</summary>
    public static MatchSeats? Of(RoomView view)
    {
        if (view.Members.Count != 2 || view.Members[0].SeatHash.Length < 16 || view.Members[1].SeatHash.Length < 16)
            return null;
        var (a, b) = (view.Members[0].SeatHash, view.Members[1].SeatHash);
        if (string.CompareOrdinal(a, b) > 0)
            (a, b) = (b, a);
        return new MatchSeats(a[..16] + b[..16], a, b);
    }
}

/// <summary>A room with members on this process. The relay reads its route without asking the store.</summary>
public sealed class LocalRoom(string name, long token)
{
    private RoomRoute _route = RoomRoute.Empty;
    private MatchSeats? _match;

    public string Name { get; } = name;
    public long Token { get; } = token;
    /// <summary>The token as the relay hands it to every delivery, boxed once.</summary>
    public object TokenBox { get; } = token;
    public RoomRoute Route => Volatile.Read(ref _route);
    /// <summary>When the room last came to hold two players (a match started), as seen here.</summary>
    public long FullSince { get; private set; }
    internal int LocalMembers;

    /// <summary>The room's last match (kept when one of its two leaves, so that the other may still report).</summary>
    public MatchSeats? Match => Volatile.Read(ref _match);

    /// <summary>What of the current match the relay here has still to see (<see cref="MatchWitness"/>'s bits).</summary>
    internal int Unseen;

    /// <summary>Takes a newer view of the room; older ones, arriving late from another process, are ignored.</summary>
    public void Apply(RoomView view)
    {
        var next = RoomRoute.Of(view);
        while (true)
        {
            var current = Volatile.Read(ref _route);
            if (next.Version <= current.Version)
                return;
            if (Interlocked.CompareExchange(ref _route, next, current) != current)
                continue;
            if (next.Connections.Length >= 2 && current.Connections.Length < 2)
                FullSince = Stopwatch.GetTimestamp();
            if (MatchSeats.Of(view) is { } match && match.Id != Match?.Id)
            {
                Volatile.Write(ref Unseen, MatchWitness.AllUnseen);
                Volatile.Write(ref _match, match);
            }
            return;
        }
    }
}

/// <summary>
/// The rooms this process has members in. A room is here while one of its members is connected here; it follows
/// this process's own changes and, through the store, the changes other processes make.
/// </summary>
public sealed class LocalRooms
{
    private readonly ConcurrentDictionary<long, LocalRoom> _rooms = new();
    private readonly object _gate = new();

    public LocalRooms(IRoomStore store) => store.RoomChanged += Apply;

    public int Count => _rooms.Count;

    /// <summary>Rooms here holding two players (present or with a seat held).</summary>
    public int Matches
    {
        get
        {
            int matches = 0;
            foreach (var room in _rooms.Values)
                if (room.Route.Connections.Length >= 2)
                    matches++;
            return matches;
        }
    }

    public LocalRoom Enter(RoomView view)
    {
        LocalRoom room;
        lock (_gate)
        {
            room = _rooms.GetOrAdd(view.Snapshot.Token, t => new LocalRoom(view.Snapshot.Name, t));
            room.LocalMembers++;
        }
        room.Apply(view);
        return room;
    }

    public void Exit(LocalRoom room)
    {
        lock (_gate)
            if (--room.LocalMembers == 0)
                _rooms.TryRemove(room.Token, out _);
    }

    public void Apply(RoomView view)
    {
        if (_rooms.TryGetValue(view.Snapshot.Token, out var room))
            room.Apply(view);
    }
}
