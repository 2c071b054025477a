using System.Globalization;
using System.Text.Json;
using Portemina.Online.Contract;
using StackExchange.Redis;

namespace Portemina.Server.Realtime;

/// <summary>
/// Rooms kept in Redis, so that the two players of a room may sit on two server processes.
/// Each operation is one Lua script, which Redis runs atomically.
/// </summary>
public sealed partial class RedisRoomStore : IRoomStore
{
    private readonly IConnectionMultiplexer redis;
    private readonly string prefix;
    private readonly string node;
    private readonly RealtimeOptions options;

    /// <param name="node">This process among those sharing the store: the members it adds are marked with it.</param>
    public RedisRoomStore(IConnectionMultiplexer redis, string prefix, string node, RealtimeOptions options)
    {
        this.redis = redis;
        this.prefix = prefix;
        this.node = node;
        this.options = options;
        redis.GetSubscriber().Subscribe(RedisChannel.Literal(prefix + "rooms"), Announced);
    }

    // Members are "connection|user|seat hash|process|keeps its seat|away" (away "1" while the seat is held, "2" while it
    // is kept for a phone on its way to the room's home); entries
    // of the versions before have no "keeps" field, or no process either. Buffered entries are "connection\n" + the
    // call as JSON. Rooms have no time to live: a room goes when its last player does, and the players of a process
    // that dies are dropped by the others (the "nodes" sorted set holds each process's last beat).
    // ARGV[1] is the prefix, ARGV[2] how long a process may be silent before it counts as gone (ms).
    private const string Prelude = """
        local p = ARGV[1]
        local dead_after = tonumber(ARGV[2])
        local function rk(name) return p .. 'room:' .. name end
        local function node_rooms(n) return p .. 'node:' .. n .. ':rooms' end
        local function is_of(entry, conn, sep) return string.sub(entry, 1, #conn + 1) == conn .. sep end
        local function now_ms()
          local t = redis.call('TIME')
          return tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        end
        local function parse(m)
          local f = {}
          for part in string.gmatch(m .. '|', '([^|]*)|') do f[#f + 1] = part end
          if #f >= 6 then return {conn = f[1], user = f[2], seat = f[3], node = f[4], keep = f[5], away = f[6]} end
          if #f == 5 then return {conn = f[1], user = f[2], seat = f[3], node = f[4], keep = '0', away = f[5]} end
          return {conn = f[1], user = f[2] or '', seat = f[3] or '', node = '', keep = '0', away = f[4] or '0'}
        end
        local function entry(e) return e.conn .. '|' .. e.user .. '|' .. e.seat .. '|' .. e.node .. '|' .. e.keep .. '|' .. e.away end
        local function is_away(m) return string.sub(m, -2) == '|1' end
        local function is_moving(m) return string.sub(m, -2) == '|2' end
        local function snapshot(name, with_buffer)
          local k = rk(name)
          local h = redis.call('HMGET', k, 'token', 'version', 'visible', 'max', 'master')
          local members = redis.call('LRANGE', k .. ':m', 0, -1)
          local out = {'ok', name, h[1], h[2], h[3], h[4], h[5], tostring(#members)}
          for _, m in ipairs(members) do out[#out + 1] = m end
          if with_buffer then
            for _, b in ipairs(redis.call('LRANGE', k .. ':b', 0, -1)) do out[#out + 1] = b end
          end
          return out
        end
        -- Other processes with members in the room learn of each change from this channel.
        local function announce(name)
          redis.call('PUBLISH', p .. 'rooms', cjson.encode(snapshot(name, false)))
        end
        -- A process that has not beaten for dead_after is gone, and so are its players, whether or not they are
        -- taken out yet. Entries of processes that were never told apart have no process and are never gone.
        local function gone(n, now)
          if n == '' then return false end
          local s = redis.call('ZSCORE', p .. 'nodes', n)
          return (not s) or tonumber(s) < now - dead_after
        end
        -- A newcomer may enter: a seat free, none held for a player who dropped, and nobody there whose process is gone.
        local function joinable(k)
          local members = redis.call('LRANGE', k .. ':m', 0, -1)
          if #members >= tonumber(redis.call('HGET', k, 'max')) then return false end
          local now = now_ms()
          for _, m in ipairs(members) do
            if is_away(m) or gone(parse(m).node, now) then return false end
          end
          return true
        end
        -- Each room lives on one process, its home ('home' of the room); "node:ID:homes" lists the rooms a process is
        -- home to, and "node:ID:load" says, at each beat, its address ('url'), whether it takes new rooms ('taking')
        -- and how many it may be home to ('capacity').
        local function live(n, now)
          local s = redis.call('ZSCORE', p .. 'nodes', n)
          return s and tonumber(s) >= now - dead_after
        end
        local function load_of(n) return p .. 'node:' .. n .. ':load' end
        local function homes_of(n) return p .. 'node:' .. n .. ':homes' end
        local function takes(n) return redis.call('HGET', load_of(n), 'taking') ~= '0' end
        -- A process a new room may live on (alive, taking rooms, with room to spare): how many rooms it is home to.
        local function spare(n, now)
          if not live(n, now) or not takes(n) then return nil end
          local homes = redis.call('SCARD', homes_of(n))
          local cap = tonumber(redis.call('HGET', load_of(n), 'capacity') or '')
          if cap and homes >= cap then return nil end
          return homes
        end
        -- The home of a new room: this process while it is about as lightly loaded as the least loaded other one (so
        -- that no phone has to move), else that one, if its players can reach it; nil when no process takes rooms.
        local function choose_home(me, now)
          local mine = spare(me, now)
          local best, least = nil, nil
          for _, n in ipairs(redis.call('ZRANGEBYSCORE', p .. 'nodes', now - dead_after, '+inf')) do
            if n ~= me then
              local homes = spare(n, now)
              if homes and (least == nil or homes < least) and (redis.call('HGET', load_of(n), 'url') or '') ~= '' then
                best, least = n, homes
              end
            end
          end
          if mine and (least == nil or mine <= least + math.max(4, least / 10)) then return me end
          return best
        end
        local function set_home(k, name, home)
          local old = redis.call('HGET', k, 'home')
          if old == home then return end
          if old then redis.call('SREM', homes_of(old), name) end
          redis.call('HSET', k, 'home', home)
          redis.call('SADD', homes_of(home), name)
        end
        -- The address of the room's home when that is another live process, else ''. A room whose home is gone (or
        -- that never had one) now lives on `fallback`.
        local function home_url(k, name, me, fallback, now)
          local home = redis.call('HGET', k, 'home')
          if not home or not live(home, now) then
            set_home(k, name, fallback)
            home = fallback
          end
          if home == me then return '' end
          return redis.call('HGET', load_of(home), 'url') or ''
        end
        -- What a join says of the joining process: ARGV's last three are this process, whether the joiner moves ('1')
        -- and how long a seat kept for a move waits for it (ms).
        local function join_args()
          return {me = ARGV[#ARGV - 2], moves = ARGV[#ARGV - 1] == '1', move_ms = tonumber(ARGV[#ARGV])}
        end
        local function add_member(name, member)
          local k = rk(name)
          redis.call('RPUSH', k .. ':m', member)
          local n = parse(member).node
          if n ~= '' then redis.call('SADD', node_rooms(n), name) end
          redis.call('HINCRBY', k, 'version', 1)
          if redis.call('LLEN', k .. ':m') >= tonumber(redis.call('HGET', k, 'max')) then
            redis.call('ZREM', p .. 'open', name)
          end
          announce(name)
          return snapshot(name, true)
        end
        -- Seats the joiner; or, when it moves and the room lives on another process, keeps its seat there for it to
        -- take within move_ms, answering {'move', the home's address, the room...}.
        local function seat(name, member, j)
          local k = rk(name)
          local now = now_ms()
          local url = home_url(k, name, j.me, j.me, now)
          if not j.moves or url == '' then return add_member(name, member) end
          local e = parse(member)
          e.away = '2'
          redis.call('ZADD', p .. 'holds', now + j.move_ms, redis.call('HGET', k, 'token') .. '|' .. e.conn .. '|' .. name)
          add_member(name, entry(e))
          local out = snapshot(name, false)
          table.insert(out, 1, url)
          table.insert(out, 1, 'move')
          return out
        end
        local function create(name, member, visible, max, j)
          local k = rk(name)
          if redis.call('EXISTS', k) == 1 then return {'exists'} end
          -- a phone that does not move is seated here, so its room lives here, unless this process takes no rooms
          local home = j.moves and choose_home(j.me, now_ms()) or (takes(j.me) and j.me or nil)
          if not home then return {'stopping'} end
          local token = redis.call('INCR', p .. 'token')
          redis.call('HSET', k, 'token', token, 'version', 0, 'visible', visible, 'max', max,
            'master', string.match(member, '^[^|]*'))
          set_home(k, name, home)
          if visible == '1' and tonumber(max) > 1 then redis.call('ZADD', p .. 'open', token, name) end
          return seat(name, member, j)
        end
        local function leave(conn, name, token)
          local k = rk(name)
          if redis.call('HGET', k, 'token') ~= token then return {'gone'} end
          local left = nil
          for _, m in ipairs(redis.call('LRANGE', k .. ':m', 0, -1)) do
            if is_of(m, conn, '|') then redis.call('LREM', k .. ':m', 0, m); left = parse(m) end
          end
          if not left then return {'gone'} end
          for _, b in ipairs(redis.call('LRANGE', k .. ':b', 0, -1)) do
            if is_of(b, conn, '\n') then redis.call('LREM', k .. ':b', 0, b) end
          end
          local rest = redis.call('LRANGE', k .. ':m', 0, -1)
          local same_node = false
          for _, m in ipairs(rest) do if parse(m).node == left.node then same_node = true end end
          if left.node ~= '' and not same_node then redis.call('SREM', node_rooms(left.node), name) end
          -- a seat held for a player who dropped keeps the room: it closes once nobody is in it, held or present
          if #rest == 0 then
            local home = redis.call('HGET', k, 'home')
            if home then redis.call('SREM', homes_of(home), name) end
            redis.call('DEL', k, k .. ':m', k .. ':b')
            redis.call('ZREM', p .. 'open', name)
            return {'empty'}
          end
          if redis.call('HGET', k, 'master') == conn then
            local next_master = rest[1]
            for _, m in ipairs(rest) do if not is_away(m) then next_master = m; break end end
            redis.call('HSET', k, 'master', string.match(next_master, '^[^|]*'))
          end
          redis.call('HINCRBY', k, 'version', 1)
          if redis.call('HGET', k, 'visible') == '1' and joinable(k) then
            redis.call('ZADD', p .. 'open', tonumber(token), name)
          end
          announce(name)
          return snapshot(name, false)
        end

        """;

    private const string JoinRandom = """
        local function join_random(member, j)
          for _, name in ipairs(redis.call('ZRANGE', p .. 'open', 0, 49)) do
            local k = rk(name)
            local max = redis.call('HGET', k, 'max')
            if max and joinable(k) then return seat(name, member, j) end
            -- a room waiting on a player whose process is gone stays listed until that process's players are dropped
            if not max or redis.call('LLEN', k .. ':m') >= tonumber(max) then redis.call('ZREM', p .. 'open', name) end
          end
          return nil
        end

        """;

    private const string JoinRandomScript = Prelude + JoinRandom + "return join_random(ARGV[3], join_args()) or {'none'}";

    private const string JoinRandomOrCreateScript = Prelude + JoinRandom +
        "local j = join_args() return join_random(ARGV[3], j) or create(ARGV[4], ARGV[3], '1', ARGV[5], j)";

    private const string CreateScript = Prelude + "return create(ARGV[4], ARGV[3], ARGV[5], ARGV[6], join_args())";

    private const string JoinOrCreateScript = Prelude + """
        local k = rk(ARGV[4])
        if redis.call('EXISTS', k) == 1 then
          if not joinable(k) then return {'full'} end
          return seat(ARGV[4], ARGV[3], join_args())
        end
        return create(ARGV[4], ARGV[3], ARGV[5], ARGV[6], join_args())
        """;

    private const string LeaveScript = Prelude + "return leave(ARGV[3], ARGV[4], ARGV[5])";

    private const string KeepScript = Prelude + """
        local conn = ARGV[3]
        local k = rk(ARGV[4])
        if redis.call('HGET', k, 'token') ~= ARGV[5] then return {'gone'} end
        local member = false
        for _, m in ipairs(redis.call('LRANGE', k .. ':m', 0, -1)) do if is_of(m, conn, '|') then member = true end end
        if not member then return {'gone'} end
        if redis.call('LLEN', k .. ':b') >= tonumber(ARGV[7]) then return {'full'} end
        redis.call('RPUSH', k .. ':b', ARGV[6])
        return snapshot(ARGV[4], false)
        """;

    private const string MarkKeepingScript = Prelude + """
        local conn, k = ARGV[3], rk(ARGV[4])
        if redis.call('HGET', k, 'token') ~= ARGV[5] then return 0 end
        for i, m in ipairs(redis.call('LRANGE', k .. ':m', 0, -1)) do
          if is_of(m, conn, '|') then
            local e = parse(m)
            e.keep = ARGV[6]
            redis.call('LSET', k .. ':m', i - 1, entry(e))
            return 1
          end
        end
        return 0
        """;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private IDatabase Db => redis.GetDatabase();

    public async Task<JoinOutcome> JoinRandomAsync(RoomMember member) =>
        ToJoin(await Run(JoinRandomScript, [Member(member), .. JoinArgs(member)]));

    public async Task<JoinOutcome> JoinRandomOrCreateAsync(RoomMember member, string newName, RoomOptions options) =>
        ToJoin(await Run(JoinRandomOrCreateScript, [Member(member), newName, Num(options.MaxPlayers), .. JoinArgs(member)]));

    public async Task<JoinOutcome> CreateAsync(RoomMember member, string name, RoomOptions options) =>
        ToJoin(await Run(CreateScript, [Member(member), name, options.IsVisible ? "1" : "0", Num(options.MaxPlayers), .. JoinArgs(member)]));

    public async Task<JoinOutcome> JoinOrCreateAsync(RoomMember member, string name, RoomOptions options) =>
        ToJoin(await Run(JoinOrCreateScript, [Member(member), name, options.IsVisible ? "1" : "0", Num(options.MaxPlayers), .. JoinArgs(member)]));

    /// <summary>This process, whether the joiner moves to its room's home, and how long a seat kept for a move waits.</summary>
    private string[] JoinArgs(RoomMember member) =>
        [node, member.Moving ? "1" : "0", Num((long)options.MoveTime.TotalMilliseconds)];

    public async Task<RoomView?> LeaveAsync(string room, long token, RoomMember member)
    {
        var r = await Run(LeaveScript, member.ConnectionId, room, Num(token));
        return (string?)r[0] == "ok" ? ReadRoom(Texts(r), out _) : null;
    }

    public async Task<KeepOutcome> KeepAsync(string room, long token, string connectionId, CallMessage call, int maxCalls)
    {
        string entry = connectionId + "\n" + JsonSerializer.Serialize(call, Json);
        var r = await Run(KeepScript, connectionId, room, Num(token), entry, Num(maxCalls));
        return (string?)r[0] switch
        {
            "ok" => new KeepOutcome(KeepStatus.Kept, ReadRoom(Texts(r), out _)),
            "full" => KeepOutcome.BufferFull,
            _ => KeepOutcome.NotInRoom,
        };
    }

    public Task MarkKeepingAsync(string room, long token, string connectionId, bool keep) =>
        Run(MarkKeepingScript, connectionId, room, Num(token), keep ? "1" : "0");

    public event Action<RoomView>? RoomChanged;

    public bool Shared => true;

    public bool IsOutage(Exception e) => e is RedisException or TimeoutException;

    private void Announced(RedisChannel channel, RedisValue message)
    {
        string[]? fields;
        try
        {
            fields = JsonSerializer.Deserialize<string[]>((string)message!);
        }
        catch (JsonException)
        {
            return;
        }
        if (fields is { Length: >= 8 } && fields[0] == "ok")
            RoomChanged?.Invoke(ReadRoom(fields, out _));
    }

    private Task<RedisResult> Run(string script, params string[] args) => Db.ScriptEvaluateAsync(script, keys: null, values: Values(args));

    /// <summary>Runs a script and waits for it on this thread.</summary>
    private RedisResult RunNow(string script, params string[] args) => Db.ScriptEvaluate(script, keys: null, values: Values(args));

    private RedisValue[] Values(string[] args)
    {
        var values = new RedisValue[args.Length + 2];
        values[0] = prefix;
        values[1] = Num((long)options.ProcessDeadAfter.TotalMilliseconds);
        for (int i = 0; i < args.Length; i++)
            values[i + 2] = args[i];
        return values;
    }

    private static JoinOutcome ToJoin(RedisResult result)
    {
        var r = Texts(result);
        return r[0] switch
        {
            "ok" => new JoinOutcome(ReadRoom(r, out var buffered), buffered, null),
            // {'move', the home's address, the room...}: the seat is kept there; its kept calls come when it is taken
            "move" => new JoinOutcome(ReadRoom(r[2..], out _), [], null, r[1]),
            "exists" => JoinOutcome.Failed(RealtimeErrors.RoomExists),
            "full" => JoinOutcome.Failed(RealtimeErrors.RoomFull),
            "stopping" => JoinOutcome.Failed(RealtimeErrors.ServiceStopping),
            _ => JoinOutcome.Failed(RealtimeErrors.NoRoomAvailable),
        };
    }

    // {'ok', name, token, version, visible, max, master, n, member x n, buffered...}
    private static string?[] Texts(RedisResult result) => Array.ConvertAll((RedisResult[])result!, x => (string?)x);

    private static RoomView ReadRoom(string?[] r, out IReadOnlyList<CallMessage> buffered)
    {
        string name = r[1]!;
        long token = long.Parse(r[2]!, CultureInfo.InvariantCulture);
        long version = long.Parse(r[3]!, CultureInfo.InvariantCulture);
        bool visible = r[4] == "1";
        int max = int.Parse(r[5]!, CultureInfo.InvariantCulture);
        string master = r[6]!;
        int n = int.Parse(r[7]!, CultureInfo.InvariantCulture);
        var members = new RoomMember[n];
        for (int i = 0; i < n; i++)
            members[i] = ParseMember(r[8 + i]!);
        var calls = new List<CallMessage>();
        for (int i = 8 + n; i < r.Length; i++)
        {
            string entry = r[i]!;
            calls.Add(JsonSerializer.Deserialize<CallMessage>(entry.AsSpan(entry.IndexOf('\n', StringComparison.Ordinal) + 1), Json)!);
        }
        buffered = calls;
        return new RoomView(Routing.Snapshot(name, token, version, visible, max, master, members), members);
    }

    private string Member(RoomMember m) =>
        m.ConnectionId + "|" + m.UserId + "|" + m.SeatHash + "|" + node + (m.KeepsSeat ? "|1" : "|0") + (m.Away ? "|1" : "|0");

    /// <summary>A member entry as kept in Redis, in the form of this version or of the ones before (no "keeps", no process).</summary>
    public static RoomMember ParseMember(string s)
    {
        var parts = s.Split('|');
        return parts.Length switch
        {
            >= 6 => new RoomMember(parts[0], parts[1], parts[2], parts[5] == "1", parts[3], parts[4] == "1", parts[5] == "2"),
            5 => new RoomMember(parts[0], parts[1], parts[2], parts[4] == "1", parts[3]),
            _ => new RoomMember(parts[0], parts[1], parts.Length > 2 ? parts[2] : "", parts.Length > 3 && parts[3] == "1"),
        };
    }

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);
}
