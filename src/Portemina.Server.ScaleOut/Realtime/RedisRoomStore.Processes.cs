using System.Globalization;
using StackExchange.Redis;

namespace Portemina.Server.Realtime;

/// <summary>
/// Which processes sharing the store are alive. Each beats into the sorted set "nodes", scored by the store's own
/// clock, and says its load under "node:ID:load"; "node:ID:rooms" lists the rooms it has players in. A process silent
/// for longer than the dead time is gone: the next beat of a live process drops its players as their lost links would
/// drop them, a seat kept in a room of two held for the player to take back through another process, any other
/// taken out of its room.
/// </summary>
public sealed partial class RedisRoomStore
{
    // ARGV[3] the hold (ms), then what the script takes.
    private const string DropNode = """
        local hold_ms = tonumber(ARGV[3])
        local function drop_node(n, now)
          local out = {}
          for _, name in ipairs(redis.call('SMEMBERS', node_rooms(n))) do
            local k = rk(name)
            local token = redis.call('HGET', k, 'token')
            while token do
              local members = redis.call('LRANGE', k .. ':m', 0, -1)
              local target, index = nil, nil
              for i, m in ipairs(members) do
                local e = parse(m)
                if e.node == n and e.away == '0' then target, index = e, i; break end
              end
              if not target then break end
              if target.keep == '1' and #members >= 2 and hold_ms > 0 then
                target.away = '1'
                redis.call('LSET', k .. ':m', index - 1, entry(target))
                redis.call('ZADD', p .. 'holds', now + hold_ms, token .. '|' .. target.conn .. '|' .. name)
                redis.call('ZREM', p .. 'open', name)
                redis.call('HINCRBY', k, 'version', 1)
                announce(name)
                out[#out + 1] = {'held', token, entry(target), unpack(snapshot(name, false))}
              else
                out[#out + 1] = {'left', token, entry(target), unpack(leave(target.conn, name, token))}
                token = redis.call('HGET', k, 'token')
              end
            end
          end
          redis.call('DEL', node_rooms(n), load_of(n), homes_of(n))
          redis.call('ZREM', p .. 'nodes', n)
          return out
        end

        """;

    // ARGV[4] when this process's unbroken run of beats began (0: none), ARGV[5] the process, ARGV[6..10] its load,
    // its address, whether it takes rooms and how many it may be home to.
    // Answers {the store's clock, '1' if the process was known, the rooms living here, the processes alive, the players
    // dropped...}.
    private const string BeatScript = Prelude + DropNode + """
        local judge_since, me = tonumber(ARGV[4]), ARGV[5]
        local now = now_ms()
        local known = redis.call('ZSCORE', p .. 'nodes', me)
        redis.call('ZADD', p .. 'nodes', now, me)
        local load = p .. 'node:' .. me .. ':load'
        redis.call('HSET', load, 'connections', ARGV[6], 'rooms', ARGV[7], 'url', ARGV[8], 'taking', ARGV[9], 'capacity', ARGV[10],
          'beat', now)
        redis.call('PEXPIRE', load, 3 * dead_after)
        local out = {tostring(now), known and '1' or '0', tostring(redis.call('SCARD', homes_of(me))),
          tostring(redis.call('ZCOUNT', p .. 'nodes', now - dead_after, '+inf'))}
        if judge_since > 0 and judge_since <= now - dead_after then
          for _, n in ipairs(redis.call('ZRANGEBYSCORE', p .. 'nodes', '-inf', '(' .. (now - dead_after), 'LIMIT', 0, 8)) do
            if n ~= me then
              for _, d in ipairs(drop_node(n, now)) do out[#out + 1] = d end
            end
          end
        end
        return out
        """;

    private const string DropSelfScript = Prelude + DropNode + "return drop_node(ARGV[4], now_ms())";

    public BeatOutcome Beat(ProcessLoad load, long judgeSince)
    {
        var r = (RedisResult[])RunNow(BeatScript, Hold(), Num(judgeSince), node, Num(load.Connections), Num(load.Rooms), load.Address,
            load.TakesRooms ? "1" : "0", Num(load.RoomCapacity))!;
        long now = long.Parse((string)r[0]!, CultureInfo.InvariantCulture);
        return new BeatOutcome(now, (string?)r[1] == "1", Dropped(r.Skip(4)))
        {
            Homes = int.Parse((string)r[2]!, CultureInfo.InvariantCulture),
            Alive = int.Parse((string)r[3]!, CultureInfo.InvariantCulture),
        };
    }

    public IReadOnlyList<DroppedMember> DropSelf() => Dropped((RedisResult[])RunNow(DropSelfScript, Hold(), node)!);

    private string Hold() => Num((long)options.SeatHoldTime.TotalMilliseconds);

    // Each {'held' | 'left', token, the member's entry, the room as the script answered it ('ok', … | 'empty' | 'gone')}.
    private static List<DroppedMember> Dropped(IEnumerable<RedisResult> entries)
    {
        var dropped = new List<DroppedMember>();
        foreach (var entry in entries)
        {
            var e = Texts(entry);
            var room = e[3] == "ok" ? ReadRoom(e[3..], out _) : null;
            if (e[3] is "ok" or "empty")
                dropped.Add(new DroppedMember(long.Parse(e[1]!, CultureInfo.InvariantCulture), ParseMember(e[2]!), e[0] == "held", room));
        }
        return dropped;
    }
}
