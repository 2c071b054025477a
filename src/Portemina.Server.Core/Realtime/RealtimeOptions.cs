using Portemina.Online.Contract;

namespace Portemina.Server.Realtime;

/// <summary>
/// The limits the rooms hub keeps (section "Portemina:Realtime"). Every one refuses with a reason the client is told,
/// and is counted and logged once per client per <see cref="RefusalLogInterval"/>.
/// </summary>
public sealed class RealtimeOptions
{
    /// <summary>Open connections of the whole process; kept well below its file limit (at most three quarters of it, whatever is set).</summary>
    public int MaxConnections { get; set; } = 12_000;

    /// <summary>Open connections from one client address.</summary>
    public int ConnectionsPerAddress { get; set; } = 256;

    /// <summary>Time a connection has to start its request (also between requests kept alive), to send its headers, and for the hub handshake.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Time a connection has, after the handshake, to say hello with the app id.</summary>
    public TimeSpan HelloTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A connection that sends nothing (not even its keep-alive) for this long is closed.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Messages, calls and stream frames one connection may send per second, counted from its first message.</summary>
    public int CallsPerSecond { get; set; } = RealtimeLimits.CallsPerSecond;

    /// <summary>Calls a room keeps for later joiners.</summary>
    public int KeptCallsPerRoom { get; set; } = RealtimeLimits.MaxBufferedCallsPerRoom;

    /// <summary>Bytes of kept calls one connection may have in its room.</summary>
    public int KeptCallBytesPerConnection { get; set; } = 16 * 1024;

    /// <summary>Bytes of kept calls of all the process's connections together (beyond each one's guaranteed share).</summary>
    public long KeptCallBytesTotal { get; set; } = 64L * 1024 * 1024;

    /// <summary>Bytes of kept calls of all the connections from one client address (an IPv6 client: its /64), beyond their guaranteed shares.</summary>
    public long KeptCallBytesPerAddress { get; set; } = 1024 * 1024;

    /// <summary>
    /// Bytes of kept calls each connection may have whatever the others hold (the game keeps a few hundred a player),
    /// outside the per-address and process-wide budgets: at most this much times <see cref="MaxConnections"/> more.
    /// </summary>
    public int KeptCallBytesGuaranteed { get; set; } = 1024;

    /// <summary>Rooms one connection may create or join in a minute (it is in one room at a time).</summary>
    public int RoomsPerConnectionPerMinute { get; set; } = 30;

    /// <summary>
    /// Refusals a connection may collect before it is closed (then ten a second): the game is almost never refused,
    /// so a client that keeps sending what is refused is not the game, and reading its flood costs everyone.
    /// </summary>
    public int RefusalsBeforeClose { get; set; } = 100;

    /// <summary>
    /// How long the seat of a player who drops out of a match is held for it to come back and take it again, with
    /// the room's kept calls and master. Only for a connection that asked for it (the duel does); zero holds none.
    /// </summary>
    public TimeSpan SeatHoldTime { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A connection that keeps its seat and sends no heartbeat for this long is taken as dropped: it is closed and its seat held.</summary>
    public TimeSpan SeatSilenceTimeout { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>
    /// With Redis: how long a seat kept at a room's home waits for the phone sent there from another process (it moves
    /// by itself within the lobby's wait); past it the seat is given up.
    /// </summary>
    public TimeSpan MoveTime { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a draining process waits for the matches in its rooms to end before it stops anyway.</summary>
    public TimeSpan DrainTimeout { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>
    /// How long a draining process answers "stopping" to its balancer's checks before it sends the phones outside any
    /// room to connect again (and stops): longer than the balancer takes to stop sending players here (HAProxy: its
    /// check interval times its fall count).
    /// </summary>
    public TimeSpan DrainNotice { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How often a process sharing Redis with others says it is alive, with its load.</summary>
    public TimeSpan ProcessBeatInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// A process sharing Redis that has not said it is alive for this long is gone: nobody is paired with its players,
    /// and the next beat of another drops them as their lost links would. Its beat interval plus this, plus one beat of
    /// the others, is how long a crashed process's players can seem to be there (7 s by default).
    /// </summary>
    public TimeSpan ProcessDeadAfter { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How often refusals are written to the log: one line per client with its count and reasons.</summary>
    public TimeSpan RefusalLogInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How often a line with the load (connections, rooms, relayed calls, memory) is written; zero writes none.</summary>
    public TimeSpan LoadLogInterval { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Clients may also speak the JSON hub protocol (MessagePack is always served).</summary>
    public bool AllowJson { get; set; } = true;
}
