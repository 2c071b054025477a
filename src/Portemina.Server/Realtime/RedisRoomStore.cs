/*
 * Runs each room operation as a Lua script and turns the array of strings it answers into room
 * views. Under the prefix lie a hash per room, its lists ":m" of members and ":b" of buffered
 * calls, the sorted set "open" of rooms for random joins, and the counter "token". Run passes the
 * prefix as ARGV[1], Prelude supplies the Lua functions the scripts share, and ReadRoom decodes
 * their snapshots. A change of members that leaves the room open is also published, and Announced
 * raises it as RoomChanged. Name and token together identify a room, since a name can be used
 * again.
 */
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
    /// <summary>
    /// Written into the member entry on joining, and again when a held seat is taken through this
    /// process.
    /// </summary>
    private readonly string node;

    /// <param name="node">This process among those sharing the store: the members it adds are marked with it.</param>
    public RedisRoomStore(IConnectionMultiplexer redis, string prefix, string node = "")
    {
        this.redis = redis;
        this.prefix = prefix;
        this.node = node;
        // The name must match the channel that announce publishes to. Literal keeps pattern
        // characters in the prefix from being read as a pattern.
        redis.GetSubscriber().Subscribe(RedisChannel.Literal(prefix + "rooms"), Announced);
    }

    // Members are "connection|user|seat hash|process|away" (away "1" while the seat is held; entries made before
    // processes were told apart have no process); buffered entries are "connection\n" + the call as JSON.
    private const string Prelude = """
        local p = ARGV[1]
        local function rk(name) return p .. 'room:' .. name end
        local function is_of(entry, conn, sep) return string.sub(entry, 1, #conn + 1) == conn .. sep end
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
        -- A room its process never closed (the process died) is forgotten after six hours untouched.
        local function touch(name)
          local k = rk(name)
          redis.call('EXPIRE', k, 21600)
          redis.call('EXPIRE', k .. ':m', 21600)
          redis.call('EXPIRE', k .. ':b', 21600)
        end
        -- Other processes with members in the room learn of each change from this channel.
        local function announce(name)
          redis.call('PUBLISH', p .. 'rooms', cjson.encode(snapshot(name, false)))
        end
        local function add_member(name, member)
          local k = rk(name)
          redis.call('RPUSH', k .. ':m', member)
          redis.call('HINCRBY', k, 'version', 1)
          if redis.call('LLEN', k .. ':m') >= tonumber(redis.call('HGET', k, 'max')) then
            redis.call('ZREM', p .. 'open', name)
          end
          touch(name)
          announce(name)
          return snapshot(name, true)
        end
        local function create(name, member, visible, max)
          local k = rk(name)
          if redis.call('EXISTS', k) == 1 then return {'exists'} end
          local token = redis.call('INCR', p .. 'token')
          redis.call('HSET', k, 'token', token, 'version', 0, 'visible', visible, 'max', max,
            'master', string.match(member, '^[^|]*'))
          if visible == '1' and tonumber(max) > 1 then redis.call('ZADD', p .. 'open', token, name) end
          return add_member(name, member)
        end
        local function leave(conn, name, token)
          local k = rk(name)
          if redis.call('HGET', k, 'token') ~= token then return {'gone'} end
          local found = false
          for _, m in ipairs(redis.call('LRANGE', k .. ':m', 0, -1)) do
            if is_of(m, conn, '|') then redis.call('LREM', k .. ':m', 0, m); found = true end
          end
          if not found then return {'gone'} end
          for _, b in ipairs(redis.call('LRANGE', k .. ':b', 0, -1)) do
            if is_of(b, conn, '\n') then redis.call('LREM', k .. ':b', 0, b) end
          end
          local rest = redis.call('LRANGE', k .. ':m', 0, -1)
          -- a room left to seats held for players who dropped is closed: nobody is there to come back to
          local present = 0
          for _, m in ipairs(rest) do if string.sub(m, -2) ~= '|1' then present = present + 1 end end
          if present == 0 then
            for _, m in ipairs(rest) do
              redis.call('ZREM', p .. 'holds', token .. '|' .. string.match(m, '^[^|]*') .. '|' .. name)
            end
            redis.call('DEL', k, k .. ':m', k .. ':b')
            redis.call('ZREM', p .. 'open', name)
            return {'empty'}
          end
          if redis.call('HGET', k, 'master') == conn then
            redis.call('HSET', k, 'master', string.match(rest[1], '^[^|]*'))
          end
          redis.call('HINCRBY', k, 'version', 1)
          if redis.call('HGET', k, 'visible') == '1' and #rest < tonumber(redis.call('HGET', k, 'max')) then
            redis.call('ZADD', p .. 'open', tonumber(token), name)
          end
          announce(name)
          return snapshot(name, false)
        end

        """;

    /// <summary>
    /// The score in "open" is the room's token, so the longest-standing rooms are tried first, at
    /// most 50 per call. Entries whose room is gone or full are dropped on the way. A room that
    /// leave puts back gets its old token as score, and so its old place in the order.
    /// </summary>
    private const string JoinRandom = """
        local function join_random(member)
          for _, name in ipairs(redis.call('ZRANGE', p .. 'open', 0, 49)) do
            local k = rk(name)
            local max = redis.call('HGET', k, 'max')
            if max and redis.call('LLEN', k .. ':m') < tonumber(max) then return add_member(name, member) end
            redis.call('ZREM', p .. 'open', name)
          end
          return nil
        end

        """;

    /// <summary>
    /// The 'none' keeps the answer an array when no room is found, as Run expects.
    /// </summary>
    private const string JoinRandomScript = Prelude + JoinRandom + "return join_random(ARGV[2]) or {'none'}";

    /// <summary>
    /// Search and creation are one atomic step, so no other join can slip in between. The new room
    /// is made visible, and with a maximum above 1 it enters "open" for the next random join.
    /// </summary>
    private const string JoinRandomOrCreateScript = Prelude + JoinRandom +
        "return join_random(ARGV[2]) or create(ARGV[3], ARGV[2], '1', ARGV[4])";

    /// <summary>
    /// A new room gets its token from INCR, so no two rooms under one prefix share one. Its version
    /// starts at 0 and add_member raises it to 1. With a maximum of 2 the room stays in "open"
    /// after its creator joins, and the second member takes it out.
    /// </summary>
    private const string CreateScript = Prelude + "return create(ARGV[3], ARGV[2], ARGV[4], ARGV[5])";

    /// <summary>
    /// Joining an existing room ignores the visibility and maximum passed in: they count only when
    /// the room is created here. A hidden room can be joined this way, by name.
    /// </summary>
    private const string JoinOrCreateScript = Prelude + """
        local k = rk(ARGV[3])
        if redis.call('EXISTS', k) == 1 then
          if redis.call('LLEN', k .. ':m') >= tonumber(redis.call('HGET', k, 'max')) then return {'full'} end
          return add_member(ARGV[3], ARGV[2])
        end
        return create(ARGV[3], ARGV[2], ARGV[4], ARGV[5])
        """;

    /// <summary>
    /// When the master leaves, the first member left in the list takes over. If only held seats
    /// remain, the room is deleted along with their holds. A visible room that drops below its
    /// maximum goes back into "open".
    /// </summary>
    private const string LeaveScript = Prelude + "return leave(ARGV[2], ARGV[3], ARGV[4])";

    /// <summary>
    /// Length is tested before the push, so with a maximum of 2 the third call is answered 'full'.
    /// Members do not change, so the version stays and nothing is announced, but touch restarts the
    /// room's expiry.
    /// </summary>
    private const string KeepScript = Prelude + """
        local conn = ARGV[2]
        local k = rk(ARGV[3])
        if redis.call('HGET', k, 'token') ~= ARGV[4] then return {'gone'} end
        local member = false
        for _, m in ipairs(redis.call('LRANGE', k .. ':m', 0, -1)) do if is_of(m, conn, '|') then member = true end end
        if not member then return {'gone'} end
        if redis.call('LLEN', k .. ':b') >= tonumber(ARGV[6]) then return {'full'} end
        redis.call('RPUSH', k .. ':b', ARGV[5])
        touch(ARGV[3])
        return snapshot(ARGV[3], false)
        """;

    /// <summary>
    /// Buffered calls are written and read with these options, possibly by different processes, so
    /// a change here also affects calls already waiting in Redis.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private IDatabase Db => redis.GetDatabase();

    public async Task<JoinOutcome> JoinRandomAsync(RoomMember member) =>
        ToJoin(await Run(JoinRandomScript, Member(member)));

    public async Task<JoinOutcome> JoinRandomOrCreateAsync(RoomMember member, string newName, RoomOptions options) =>
        ToJoin(await Run(JoinRandomOrCreateScript, Member(member), newName, Num(options.MaxPlayers)));

    public async Task<JoinOutcome> CreateAsync(RoomMember member, string name, RoomOptions options) =>
        ToJoin(await Run(CreateScript, Member(member), name, options.IsVisible ? "1" : "0", Num(options.MaxPlayers)));

    public async Task<JoinOutcome> JoinOrCreateAsync(RoomMember member, string name, RoomOptions options) =>
        ToJoin(await Run(JoinOrCreateScript, Member(member), name, options.IsVisible ? "1" : "0", Num(options.MaxPlayers)));

    /// <summary>
    /// Null covers two cases: the room closed with this member, or the token or member was no
    /// longer there.
    /// </summary>
    public async Task<RoomView?> LeaveAsync(string room, long token, RoomMember member)
    {
        var r = await Run(LeaveScript, member.ConnectionId, room, Num(token));
        return (string?)r[0] == "ok" ? ReadRoom(Texts(r), out _) : null;
    }

    /// <summary>
    /// The sender must be a member of the room with this token; the script checks that before it
    /// looks at the buffer.
    /// </summary>
    public async Task<KeepOutcome> KeepAsync(string room, long token, string connectionId, CallMessage call, int maxCalls)
    {
        // The serializer escapes line breaks inside strings and does not indent here, so the first
        // "\n" is the one that ends the connection id. The scripts and ReadRoom rely on that.
        string entry = connectionId + "\n" + JsonSerializer.Serialize(call, Json);
        var r = await Run(KeepScript, connectionId, room, Num(token), entry, Num(maxCalls));
        return (string?)r[0] switch
        {
            "ok" => new KeepOutcome(KeepStatus.Kept, ReadRoom(Texts(r), out _)),
            "full" => KeepOutcome.BufferFull,
            _ => KeepOutcome.NotInRoom,
        };
    }

    /// <summary>
    /// Redis delivers to each subscriber, so this is raised for this process's own changes as well.
    /// A room that closes raises nothing, because leave answers 'empty' without announcing.
    /// </summary>
    public event Action<RoomView>? RoomChanged;

    private void Announced(RedisChannel channel, RedisValue message)
    {
        string[]? fields;
        try
        {
            fields = JsonSerializer.Deserialize<string[]>((string)message!);
        }
        catch (JsonException)
        {
            // A message that is not a JSON array of strings is ignored, so it never reaches the
            // subscribers of RoomChanged.
            return;
        }
        // Eight is the number of fixed fields ahead of the members, which ReadRoom reads without
        // checking the length.
        if (fields is { Length: >= 8 } && fields[0] == "ok")
            RoomChanged?.Invoke(ReadRoom(fields, out _));
    }

    /// <summary>
    /// Arguments shift by one: args[0] is ARGV[2] in the script. The order at each call site must
    /// match the numbers the script uses.
    /// </summary>
    private async Task<RedisResult[]> Run(string script, params string[] args)
    {
        var values = new RedisValue[args.Length + 1];
        values[0] = prefix;
        for (int i = 0; i < args.Length; i++)
            values[i + 1] = args[i];
        // The scripts build their key names from the prefix, so no keys are declared. Each script
        // returns a table on every path, which is what makes the cast to an array hold.
        return (RedisResult[])(await Db.ScriptEvaluateAsync(script, keys: null, values: values))!;
    }

    /// <summary>
    /// The last arm takes 'none' from the random join, and any other word not listed.
    /// </summary>
    private static JoinOutcome ToJoin(RedisResult[] r) => (string?)r[0] switch
    {
        "ok" => new JoinOutcome(ReadRoom(Texts(r), out var buffered), buffered, null),
        "exists" => JoinOutcome.Failed(RealtimeErrors.RoomExists),
        "full" => JoinOutcome.Failed(RealtimeErrors.RoomFull),
        _ => JoinOutcome.Failed(RealtimeErrors.NoRoomAvailable),
    };

    // {'ok', name, token, version, visible, max, master, n, member x n, buffered...}
    private static string?[] Texts(RedisResult[] r) => Array.ConvertAll(r, x => (string?)x);

    /// <summary>
    /// The member count in r[7] is what separates members from buffered calls: with 2 members they
    /// are entries 8 and 9, and calls start at 10. Only snapshots taken by add_member carry calls;
    /// for others the list comes back empty.
    /// </summary>
    private static RoomView ReadRoom(IReadOnlyList<string?> r, out IReadOnlyList<CallMessage> buffered)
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
        for (int i = 8 + n; i < r.Count; i++)
        {
            string entry = r[i]!;
            // Skips the sender's connection id and the line break, leaving the JSON.
            calls.Add(JsonSerializer.Deserialize<CallMessage>(entry.AsSpan(entry.IndexOf('\n') + 1), Json)!);
        }
        buffered = calls;
        return new RoomView(Routing.Snapshot(name, token, version, visible, max, master, members), members);
    }

    /// <summary>
    /// No field may contain "|", which would shift the ones after it. The away flag must stay last,
    /// since the scripts test the final two characters for "|1".
    /// </summary>
    private string Member(RoomMember m) => m.ConnectionId + "|" + m.UserId + "|" + m.SeatHash + "|" + node + (m.Away ? "|1" : "|0");

    /// <summary>A member entry as kept in Redis, in the form of this version or of the one before (no process).</summary>
    public static RoomMember ParseMember(string s)
    {
        // Five parts are the present form, with the process at index 3 and away at 4. In
        // "c1|u1|h1|1" there are four, so index 3 is the away flag. With fewer, a missing hash
        // becomes empty and the member counts as present.
        var parts = s.Split('|');
        return parts.Length >= 5
            ? new RoomMember(parts[0], parts[1], parts[2], parts[4] == "1", parts[3])
            : new RoomMember(parts[0], parts[1], parts.Length > 2 ? parts[2] : "", parts.Length > 3 && parts[3] == "1");
    }

    /// <summary>
    /// The scripts compare tokens as text, so the digits must not depend on the server's culture.
    /// </summary>
    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);
}
