using Portemina.Online.Contract;

namespace Portemina.Server.Realtime;

/// <summary>Held seats of the rooms in memory: the seat stays in its room, away, until it is taken back or its hold runs out.</summary>
public sealed partial class MemoryRoomStore
{
    private readonly List<(Room Room, string Connection, long Due)> _holds = [];

    /// <summary>Seats held now for players who dropped.</summary>
    public int HeldSeats
    {
        get
        {
            lock (_gate)
                return _holds.Count;
        }
    }

    public Task<RoomView?> HoldAsync(string name, long token, string connectionId, TimeSpan hold)
    {
        lock (_gate)
        {
            if (!_rooms.TryGetValue(name, out var room) || room.Token != token)
                return Task.FromResult<RoomView?>(null);
            var list = room.Current.List;
            int i = Array.FindIndex(list, m => m.ConnectionId == connectionId);
            if (i < 0 || list[i].Away)
                return Task.FromResult<RoomView?>(null);
            room.Current = room.Current with { List = Replace(list, i, list[i] with { Away = true }) };
            room.Version++;
            _open.Remove(room.Token);
            _holds.Add((room, connectionId, Environment.TickCount64 + (long)hold.TotalMilliseconds));
            return Task.FromResult<RoomView?>(View(room));
        }
    }

    public Task<SeatOutcome> TakeSeatAsync(string name, long token, string seatHash, string connectionId, bool mayMove = false)
    {
        lock (_gate)
        {
            if (!_rooms.TryGetValue(name, out var room) || room.Token != token)
                return Task.FromResult(SeatOutcome.Failed(RealtimeErrors.RoomGone));
            var current = room.Current;
            int i = seatHash.Length == 0 ? -1 : Array.FindIndex(current.List, m => m.SeatHash == seatHash);
            if (i < 0)
                return Task.FromResult(SeatOutcome.Failed(RealtimeErrors.SeatRefused));
            var old = current.List[i];
            var seat = old with { ConnectionId = connectionId, Away = false };
            room.Current = new Members(Replace(current.List, i, seat), current.Master == old.ConnectionId ? connectionId : current.Master);
            room.Version++;
            // The seat's kept calls stay its own, so they leave with it.
            for (int b = 0; b < room.Buffer.Count; b++)
                if (room.Buffer[b].Connection == old.ConnectionId)
                    room.Buffer[b] = (connectionId, room.Buffer[b].Call);
            _holds.RemoveAll(h => h.Room == room && h.Connection == old.ConnectionId);
            if (room.Visible && Joinable(room))
                _open[room.Token] = room;
            return Task.FromResult(new SeatOutcome(View(room), seat, old.ConnectionId, null));
        }
    }

    public Task<IReadOnlyList<ExpiredSeat>> ExpireHoldsAsync()
    {
        lock (_gate)
        {
            if (_holds.Count == 0)
                return Task.FromResult<IReadOnlyList<ExpiredSeat>>([]);
            long now = Environment.TickCount64;
            var expired = new List<ExpiredSeat>();
            foreach (var (room, connection, _) in _holds.Where(h => h.Due <= now).ToArray())
            {
                var member = Array.Find(room.Current.List, m => m.ConnectionId == connection && m.Away);
                if (member is not null)
                    expired.Add(new ExpiredSeat(room.Token, member, RemoveMember(room.Name, room.Token, member)));
            }
            _holds.RemoveAll(h => h.Due <= now);
            return Task.FromResult<IReadOnlyList<ExpiredSeat>>(expired);
        }
    }

    private static RoomMember[] Replace(RoomMember[] list, int i, RoomMember member)
    {
        var copy = (RoomMember[])list.Clone();
        copy[i] = member;
        return copy;
    }
}
