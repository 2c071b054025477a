using System.Globalization;
using Portemina.Online.Contract;
using StackExchange.Redis;

namespace Portemina.Server.Realtime;

/// <summary>
/// Held seats in Redis, so a player may come back through another server process. A held member keeps its entry,
/// marked away; its hold is an entry "token|connection|room" of the sorted set "holds", scored by when it runs out
/// on Redis's own clock, so every process sweeps the same holds and each is taken out once.
/// </summary>
public sealed partial class RedisRoomStore
{
    private const string HoldScript = Prelude + """
        local conn, name, token = ARGV[3], ARGV[4], ARGV[5]
        local k = rk(name)
        if redis.call('HGET', k, 'token') ~= token then return {'gone'} end
        for i, m in ipairs(redis.call('LRANGE', k .. ':m', 0, -1)) do
          if is_of(m, conn, '|') then
            if is_away(m) then return {'gone'} end
            redis.call('LSET', k .. ':m', i - 1, string.sub(m, 1, #m - 1) .. '1')
            redis.call('ZADD', p .. 'holds', now_ms() + tonumber(ARGV[6]), token .. '|' .. conn .. '|' .. name)
            redis.call('ZREM', p .. 'open', name)
            redis.call('HINCRBY', k, 'version', 1)
            announce(name)
            return snapshot(name, false)
          end
        end
        return {'gone'}
        """;

    // Answers {'ok', the seat's old connection, its process, '1' if the seat was kept for a move, the room..., and for
    // such a seat the room's kept calls of the others}; or {'move', the home's address} when the taker moves and the room
    // lives on another live process. The seat moves to the taking process, which keeps it.
    private const string TakeSeatScript = Prelude + """
        local conn, name, token, hash, process, may_move = ARGV[3], ARGV[4], ARGV[5], ARGV[6], ARGV[7], ARGV[8] == '1'
        local k = rk(name)
        if redis.call('HGET', k, 'token') ~= token then return {'gone'} end
        if hash == '' then return {'refused'} end
        for i, m in ipairs(redis.call('LRANGE', k .. ':m', 0, -1)) do
          local e = parse(m)
          if e.seat == hash then
            local url = home_url(k, name, process, process, now_ms())
            if may_move and url ~= '' then return {'move', url} end
            local old, old_node, was_moving = e.conn, e.node, e.away == '2'
            -- a seat taken back after a drop keeps its seat again; one reached by a move is kept only if it asks
            e.conn, e.node, e.away = conn, process, '0'
            if not was_moving then e.keep = '1' end
            redis.call('LSET', k .. ':m', i - 1, entry(e))
            redis.call('SADD', node_rooms(process), name)
            if old_node ~= '' and old_node ~= process then
              local still = false
              for _, o in ipairs(redis.call('LRANGE', k .. ':m', 0, -1)) do
                if parse(o).node == old_node then still = true end
              end
              if not still then redis.call('SREM', node_rooms(old_node), name) end
            end
            if redis.call('HGET', k, 'master') == old then redis.call('HSET', k, 'master', conn) end
            for j, b in ipairs(redis.call('LRANGE', k .. ':b', 0, -1)) do
              if is_of(b, old, '\n') then redis.call('LSET', k .. ':b', j - 1, conn .. string.sub(b, #old + 1)) end
            end
            redis.call('ZREM', p .. 'holds', token .. '|' .. old .. '|' .. name)
            redis.call('HINCRBY', k, 'version', 1)
            if redis.call('HGET', k, 'visible') == '1' and joinable(k) then redis.call('ZADD', p .. 'open', tonumber(token), name) end
            announce(name)
            local out = {'ok', old, old_node, was_moving and '1' or '0'}
            for _, f in ipairs(snapshot(name, false)) do out[#out + 1] = f end
            if was_moving then
              for _, b in ipairs(redis.call('LRANGE', k .. ':b', 0, -1)) do
                if not is_of(b, conn, '\n') then out[#out + 1] = b end
              end
            end
            return out
          end
        end
        return {'refused'}
        """;

    // A room whose one player is this connection, on a process that takes no more rooms, goes to live on another, its seat
    // kept there for the player: {'move', the new home's address}; {'stay'} when it cannot.
    private const string RehomeScript = Prelude + """
        local conn, name, token, me, move_ms = ARGV[3], ARGV[4], ARGV[5], ARGV[6], tonumber(ARGV[7])
        local k = rk(name)
        if redis.call('HGET', k, 'token') ~= token then return {'stay'} end
        local members = redis.call('LRANGE', k .. ':m', 0, -1)
        if #members ~= 1 then return {'stay'} end
        local e = parse(members[1])
        if e.conn ~= conn or e.away ~= '0' then return {'stay'} end
        local now = now_ms()
        local home = choose_home(me, now)
        if not home or home == me then return {'stay'} end
        local url = redis.call('HGET', load_of(home), 'url') or ''
        if url == '' then return {'stay'} end
        set_home(k, name, home)
        e.away = '2'
        redis.call('LSET', k .. ':m', 0, entry(e))
        redis.call('ZADD', p .. 'holds', now + move_ms, token .. '|' .. conn .. '|' .. name)
        redis.call('HINCRBY', k, 'version', 1)
        announce(name)
        return {'move', url}
        """;

    /// <summary>Sends a room of one, whose player is on this process, to live on another that takes rooms; answers its address, or null.</summary>
    public async Task<string?> RehomeAsync(string room, long token, string connectionId)
    {
        var r = Texts(await Run(RehomeScript, connectionId, room, Num(token), node, Num((long)options.MoveTime.TotalMilliseconds)));
        return r[0] == "move" ? r[1] : null;
    }

    // For each hold run out: {token, the member's entry, what leaving answered...}.
    private const string ExpireScript = Prelude + """
        local out = {}
        for _, h in ipairs(redis.call('ZRANGEBYSCORE', p .. 'holds', '-inf', now_ms(), 'LIMIT', 0, 100)) do
          redis.call('ZREM', p .. 'holds', h)
          local token, conn, name = string.match(h, '^([^|]*)|([^|]*)|(.*)$')
          local k = rk(name)
          if redis.call('HGET', k, 'token') == token then
            for _, m in ipairs(redis.call('LRANGE', k .. ':m', 0, -1)) do
              if is_of(m, conn, '|') and (is_away(m) or is_moving(m)) then
                out[#out + 1] = {token, m, unpack(leave(conn, name, token))}
                break
              end
            end
          end
        end
        return out
        """;

    public async Task<RoomView?> HoldAsync(string room, long token, string connectionId, TimeSpan hold)
    {
        var r = Texts(await Run(HoldScript, connectionId, room, Num(token), Num((long)hold.TotalMilliseconds)));
        return r[0] == "ok" ? ReadRoom(r, out _) : null;
    }

    public async Task<SeatOutcome> TakeSeatAsync(string room, long token, string seatHash, string connectionId, bool mayMove = false)
    {
        var texts = Texts(await Run(TakeSeatScript, connectionId, room, Num(token), seatHash, node, mayMove ? "1" : "0"));
        switch (texts[0])
        {
            case "ok":
                var view = ReadRoom(texts[4..], out var buffered);
                var seat = view.Members.First(m => m.ConnectionId == connectionId);
                return new SeatOutcome(view, seat, texts[1], null, texts[2] ?? "") { WasMoving = texts[3] == "1", Buffered = buffered };
            case "move":
                return SeatOutcome.Failed(RealtimeErrors.RoomLivesElsewhere) with { Home = texts[1] };
            case "refused":
                return SeatOutcome.Failed(RealtimeErrors.SeatRefused);
            default:
                return SeatOutcome.Failed(RealtimeErrors.RoomGone);
        }
    }

    public async Task<IReadOnlyList<ExpiredSeat>> ExpireHoldsAsync()
    {
        var r = (RedisResult[])(await Run(ExpireScript))!;
        var expired = new List<ExpiredSeat>(r.Length);
        foreach (var entry in r)
        {
            var e = Texts(entry);
            long token = long.Parse(e[0]!, CultureInfo.InvariantCulture);
            var member = ParseMember(e[1]!);
            var left = e[2..];
            if (left[0] is "ok" or "empty")
                expired.Add(new ExpiredSeat(token, member, left[0] == "ok" ? ReadRoom(left, out _) : null));
        }
        return expired;
    }
}
