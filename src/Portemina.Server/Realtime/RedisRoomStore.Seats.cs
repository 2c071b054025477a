/*
 * Moves a seat through its held life: HoldAsync marks the member away and records when the hold
 * ends, then either TakeSeatAsync gives the seat to a new connection or ExpireHoldsAsync makes the
 * member leave. The scripts build on the shared Lua functions of Prelude and check the room's
 * token first, so a hold on a closed room cannot touch a later room of the same name. Hold and
 * take raise the room's version and announce it.
 */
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
    /// <summary>
    /// TIME answers seconds and microseconds: 5 and 123456 become 5000 + 123 = 5123 ms. The blank
    /// line at the end keeps the last "end" apart from the script text appended to it.
    /// </summary>
    private const string Now = """
        local function now_ms()
          local t = redis.call('TIME')
          return tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        end

        """;

    /// <summary>
    /// Only the last character of the entry changes: "c1|u1|h1|n1|0" becomes "c1|u1|h1|n1|1". Lua
    /// counts from 1 and Redis lists from 0, hence i - 1. A member already away answers 'gone', so
    /// a second hold cannot push back the end of the first.
    /// </summary>
    private const string HoldScript = Prelude + Now + """
        local conn, name, token = ARGV[2], ARGV[3], ARGV[4]
        local k = rk(name)
        if redis.call('HGET', k, 'token') ~= token then return {'gone'} end
        for i, m in ipairs(redis.call('LRANGE', k .. ':m', 0, -1)) do
          if is_of(m, conn, '|') then
            if string.sub(m, -2) == '|1' then return {'gone'} end
            redis.call('LSET', k .. ':m', i - 1, string.sub(m, 1, #m - 1) .. '1')
            redis.call('ZADD', p .. 'holds', now_ms() + tonumber(ARGV[5]), token .. '|' .. conn .. '|' .. name)
            redis.call('HINCRBY', k, 'version', 1)
            announce(name)
            return snapshot(name, false)
          end
        end
        return {'gone'}
        """;

    // Answers the room, then the seat's old connection as the last entry. The seat moves to the taking process.
    private const string TakeSeatScript = Prelude + """
        local conn, name, token, hash, process = ARGV[2], ARGV[3], ARGV[4], ARGV[5], ARGV[6]
        local k = rk(name)
        if redis.call('HGET', k, 'token') ~= token then return {'gone'} end
        if hash == '' then return {'refused'} end
        for i, m in ipairs(redis.call('LRANGE', k .. ':m', 0, -1)) do
          local old, user, seat = string.match(m, '^([^|]*)|([^|]*)|([^|]*)')
          if seat == hash then
            redis.call('LSET', k .. ':m', i - 1, conn .. '|' .. user .. '|' .. seat .. '|' .. process .. '|0')
            if redis.call('HGET', k, 'master') == old then redis.call('HSET', k, 'master', conn) end
            for j, b in ipairs(redis.call('LRANGE', k .. ':b', 0, -1)) do
              if is_of(b, old, '\n') then redis.call('LSET', k .. ':b', j - 1, conn .. string.sub(b, #old + 1)) end
            end
            redis.call('ZREM', p .. 'holds', token .. '|' .. old .. '|' .. name)
            redis.call('HINCRBY', k, 'version', 1)
            announce(name)
            local out = snapshot(name, false)
            out[#out + 1] = old
            return out
          end
        end
        return {'refused'}
        """;

    // For each hold run out: {token, the member's entry, what leaving answered...}.
    private const string ExpireScript = Prelude + Now + """
        local out = {}
        for _, h in ipairs(redis.call('ZRANGEBYSCORE', p .. 'holds', '-inf', now_ms(), 'LIMIT', 0, 100)) do
          redis.call('ZREM', p .. 'holds', h)
          local token, conn, name = string.match(h, '^([^|]*)|([^|]*)|(.*)$')
          local k = rk(name)
          if redis.call('HGET', k, 'token') == token then
            for _, m in ipairs(redis.call('LRANGE', k .. ':m', 0, -1)) do
              if is_of(m, conn, '|') and string.sub(m, -2) == '|1' then
                out[#out + 1] = {token, m, unpack(leave(conn, name, token))}
                break
              end
            end
          end
        end
        return out
        """;

    /// <summary>
    /// Null when the room is gone, the connection is not a member, or its seat is already held.
    /// </summary>
    public async Task<RoomView?> HoldAsync(string room, long token, string connectionId, TimeSpan hold)
    {
        var r = await Run(HoldScript, connectionId, room, Num(token), Num((long)hold.TotalMilliseconds));
        return (string?)r[0] == "ok" ? ReadRoom(Texts(r), out _) : null;
    }

    /// <summary>
    /// The seat is found by its hash. The script rewrites the entry in place, and with it the
    /// master field and the owner of buffered calls, so that a later leave under the new connection
    /// finds them all. Its hold is removed too, or the sweep would still handle it.
    /// </summary>
    public async Task<SeatOutcome> TakeSeatAsync(string room, long token, string seatHash, string connectionId)
    {
        var r = await Run(TakeSeatScript, connectionId, room, Num(token), seatHash, node);
        switch ((string?)r[0])
        {
            case "ok":
                var texts = Texts(r);
                // The old connection must be cut off before reading: ReadRoom takes whatever
                // follows the members for a buffered call and would parse it as JSON. With two
                // members, the old connection is entry 10.
                var view = ReadRoom(texts[..^1], out _);
                // First finds a match because the same script run wrote this connection into the
                // member list.
                var seat = view.Members.First(m => m.ConnectionId == connectionId);
                return new SeatOutcome(view, seat, texts[^1], null);
            case "refused":
                return SeatOutcome.Failed(RealtimeErrors.SeatRefused);
            default:
                return SeatOutcome.Failed(RealtimeErrors.RoomGone);
        }
    }

    /// <summary>
    /// One call takes at most 100 due holds, and the rest wait for the next. A hold is removed
    /// before its room is checked, so one whose room or member is gone just disappears. If a leave
    /// closes the room, its other holds in the same batch find no token and are skipped.
    /// </summary>
    public async Task<IReadOnlyList<ExpiredSeat>> ExpireHoldsAsync()
    {
        var r = await Run(ExpireScript);
        var expired = new List<ExpiredSeat>(r.Length);
        foreach (var entry in r)
        {
            var e = Texts((RedisResult[])entry!);
            long token = long.Parse(e[0]!, CultureInfo.InvariantCulture);
            var member = ParseMember(e[1]!);
            var left = e[2..];
            // "empty" means this departure closed the room, so there is no room to read and the
            // view is null.
            if (left[0] is "ok" or "empty")
                expired.Add(new ExpiredSeat(token, member, left[0] == "ok" ? ReadRoom(left, out _) : null));
        }
        return expired;
    }
}
