using Portemina.Online.Contract;

namespace Portemina.Server.Realtime;

/// <summary>Rooms of one server process, under one lock.</summary>
public sealed partial class MemoryRoomStore : IRoomStore
{
    private sealed class Room(string name, long token, bool visible, int max)
    {
        public readonly string Name = name;
        public readonly long Token = token;
        public readonly bool Visible = visible;
        public readonly int Max = max;
        public readonly List<(string Connection, CallMessage Call)> Buffer = [];
        public long Version;
        public Members Current = new([], "");
    }

    private sealed record Members(RoomMember[] List, string Master);

    private readonly object _gate = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly SortedDictionary<long, Room> _open = [];
    private long _nextToken;

    public Task<JoinOutcome> JoinRandomAsync(RoomMember member)
    {
        lock (_gate)
        {
            foreach (var room in _open.Values)
                if (Joinable(room))
                    return Task.FromResult(Add(room, member));
            return Task.FromResult(JoinOutcome.Failed(RealtimeErrors.NoRoomAvailable));
        }
    }

    public Task<JoinOutcome> JoinRandomOrCreateAsync(RoomMember member, string newName, RoomOptions options)
    {
        lock (_gate)
        {
            foreach (var room in _open.Values)
                if (Joinable(room))
                    return Task.FromResult(Add(room, member));
            return Task.FromResult(NewRoom(member, newName, options with { IsVisible = true }));
        }
    }

    public Task<JoinOutcome> CreateAsync(RoomMember member, string name, RoomOptions options)
    {
        lock (_gate)
        {
            if (_rooms.ContainsKey(name))
                return Task.FromResult(JoinOutcome.Failed(RealtimeErrors.RoomExists));
            return Task.FromResult(NewRoom(member, name, options));
        }
    }

    public Task<JoinOutcome> JoinOrCreateAsync(RoomMember member, string name, RoomOptions options)
    {
        lock (_gate)
        {
            if (!_rooms.TryGetValue(name, out var room))
                return Task.FromResult(NewRoom(member, name, options));
            if (!Joinable(room))
                return Task.FromResult(JoinOutcome.Failed(RealtimeErrors.RoomFull));
            return Task.FromResult(Add(room, member));
        }
    }

    public Task<RoomView?> LeaveAsync(string name, long token, RoomMember member) => Task.FromResult(RemoveMember(name, token, member));

    private RoomView? RemoveMember(string name, long token, RoomMember member)
    {
        lock (_gate)
        {
            if (!_rooms.TryGetValue(name, out var room) || room.Token != token)
                return null;
            var current = room.Current;
            var rest = current.List.Where(m => m.ConnectionId != member.ConnectionId).ToArray();
            if (rest.Length == current.List.Length)
                return null;
            // A leaver's buffered calls leave with it, so a newcomer never sees a departed rival.
            room.Buffer.RemoveAll(b => b.Connection == member.ConnectionId);
            // A seat held for a player who dropped keeps the room: it closes once nobody is in it, held or present.
            if (rest.Length == 0)
            {
                _rooms.Remove(name);
                _open.Remove(room.Token);
                room.Current = new Members([], "");
                return null;
            }
            string master = current.Master == member.ConnectionId ? (Array.Find(rest, m => !m.Away) ?? rest[0]).ConnectionId : current.Master;
            room.Current = new Members(rest, master);
            room.Version++;
            if (room.Visible && Joinable(room))
                _open[room.Token] = room;
            return View(room);
        }
    }

    public Task<KeepOutcome> KeepAsync(string name, long token, string connectionId, CallMessage call, int maxCalls)
    {
        Room? room;
        Members current;
        long version;
        lock (_gate)
        {
            if (!_rooms.TryGetValue(name, out room) || room.Token != token || !IsMember(room.Current, connectionId))
                return Task.FromResult(KeepOutcome.NotInRoom);
            if (room.Buffer.Count >= maxCalls)
                return Task.FromResult(KeepOutcome.BufferFull);
            room.Buffer.Add((connectionId, call));
            (current, version) = (room.Current, room.Version);
        }
        // The view is made outside the lock: many rooms keep calls at once, and nothing allocates while others wait.
        return Task.FromResult(new KeepOutcome(KeepStatus.Kept, View(room, current, version)));
    }

    // One process: every change is made, and answered, here; no other process can die under it.
    public event Action<RoomView>? RoomChanged { add { } remove { } }

    public Task MarkKeepingAsync(string room, long token, string connectionId, bool keep) => Task.CompletedTask;

    public BeatOutcome Beat(ProcessLoad load, long judgeSince) => BeatOutcome.Alone;

    public IReadOnlyList<DroppedMember> DropSelf() => [];

    public bool Shared => false;

    public Task<string?> RehomeAsync(string room, long token, string connectionId) => Task.FromResult<string?>(null);

    public bool IsOutage(Exception e) => e is TimeoutException;

    /// <summary>A room a newcomer may enter: a seat free, and none held for a player who dropped (it is that player's to take back).</summary>
    private static bool Joinable(Room room) => room.Current.List.Length < room.Max && !Array.Exists(room.Current.List, m => m.Away);

    private static bool IsMember(Members current, string connectionId)
    {
        foreach (var m in current.List)
            if (m.ConnectionId == connectionId)
                return true;
        return false;
    }

    private JoinOutcome NewRoom(RoomMember member, string name, RoomOptions options)
    {
        var room = new Room(name, ++_nextToken, options.IsVisible, options.MaxPlayers);
        room.Current = new Members([], member.ConnectionId);
        _rooms[name] = room;
        if (room.Visible && room.Max > 1)
            _open[room.Token] = room;
        return Add(room, member);
    }

    private JoinOutcome Add(Room room, RoomMember member)
    {
        var current = room.Current;
        // One process: every room lives here, and nobody has anywhere to move to.
        var list = current.List.Append(member with { Moving = false }).ToArray();
        room.Current = new Members(list, current.Master);
        room.Version++;
        if (!Joinable(room))
            _open.Remove(room.Token);
        return new JoinOutcome(View(room), room.Buffer.Select(b => b.Call).ToArray(), null);
    }

    private static RoomView View(Room room) => View(room, room.Current, room.Version);

    private static RoomView View(Room room, Members current, long version) =>
        new(Routing.Snapshot(room.Name, room.Token, version, room.Visible, room.Max, current.Master, current.List), current.List);
}
