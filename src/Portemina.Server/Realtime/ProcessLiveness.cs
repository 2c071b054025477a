using System.Diagnostics;

namespace Portemina.Server.Realtime;

/// <summary>
/// Says, once a <see cref="RealtimeOptions.ProcessBeatInterval"/>, that this process is alive, on a thread of its own so
/// that a busy thread pool never makes it look dead; each beat also drops the players of processes that stopped
/// beating. A process the others took for dead (it was silent too long) has lost its players' places: it closes their
/// connections, and they come back as after any lost link. Alone (no Redis) there is nothing to say.
/// </summary>
public sealed class ProcessLiveness : IDisposable
{
    private readonly IRoomStore _rooms;
    private readonly RealtimeOptions _options;
    private readonly RealtimeStats _stats;
    private readonly LocalRooms _local;
    private readonly ProcessRelay _relay;
    private readonly MatchWitness _witness;
    private readonly ILogger<ProcessLiveness> _logger;
    private readonly CancellationTokenSource _stop = new();
    private readonly bool _shared;
    private long _runStart, _lastBeat, _lastAnswer;
    private bool _beaten, _unreachable;

    public ProcessLiveness(IRoomStore rooms, RealtimeOptions options, RealtimeStats stats, LocalRooms local, ProcessRelay relay,
        MatchWitness witness, ILogger<ProcessLiveness> logger)
    {
        _witness = witness;
        _rooms = rooms;
        _options = options;
        _stats = stats;
        _local = local;
        _relay = relay;
        _logger = logger;
        _shared = rooms is RedisRoomStore;
    }

    /// <summary>The shared store answered a beat lately (always, alone).</summary>
    public bool StoreAnswers => !_shared || Stopwatch.GetElapsedTime(Volatile.Read(ref _lastAnswer)) < 3 * _options.ProcessBeatInterval;

    /// <summary>Says this process is alive before it takes any player, then keeps saying so.</summary>
    public void Start()
    {
        if (!_shared)
            return;
        Beat();
        new Thread(Run) { IsBackground = true, Name = "Process beat" }.Start();
    }

    /// <summary>The process is stopping and its connections are closed: what is left of its players goes now, not once it is taken for dead.</summary>
    public void Stopped()
    {
        _stop.Cancel();
        if (!_shared)
            return;
        try
        {
            var dropped = _rooms.DropSelf();
            Tell(dropped).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
        {
            ProcessLog.Unreachable(_logger, e.Message);
        }
    }

    public void Dispose() => _stop.Cancel();

    private void Run()
    {
        var interval = _options.ProcessBeatInterval;
        while (!_stop.Token.WaitHandle.WaitOne(interval))
            Beat();
    }

    private void Beat()
    {
        BeatOutcome outcome;
        try
        {
            outcome = _rooms.Beat(new ProcessLoad(_stats.Sessions.Count, _local.Count), Volatile.Read(ref _runStart));
        }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
        {
            // Without beats of its own for a while, this process judges nobody when it is back.
            Volatile.Write(ref _runStart, 0);
            if (!_unreachable)
                ProcessLog.Unreachable(_logger, e.Message);
            _unreachable = true;
            return;
        }
        Volatile.Write(ref _lastAnswer, Stopwatch.GetTimestamp());
        if (_unreachable)
            ProcessLog.Reachable(_logger);
        _unreachable = false;
        // A beat long after the last breaks the run: this process may have been stalled with the others it would judge.
        long gap = outcome.StoreTime - _lastBeat;
        if (_runStart == 0 || gap > 2 * _options.ProcessBeatInterval.TotalMilliseconds + 500)
            Volatile.Write(ref _runStart, outcome.StoreTime);
        _lastBeat = outcome.StoreTime;
        if (_beaten && !outcome.WasKnown)
            Forgotten();
        _beaten = true;
        if (outcome.Dropped.Count > 0)
            _ = Tell(outcome.Dropped);
    }

    /// <summary>The others took this process for dead and dropped its players: their connections here speak for nobody.</summary>
    private void Forgotten()
    {
        int closed = 0;
        foreach (var session in _stats.Sessions.Values)
        {
            if (session.Room is null)
                continue;
            session.Context.Abort();
            closed++;
        }
        ProcessLog.Forgotten(_logger, _options.ProcessDeadAfter.TotalSeconds, closed);
    }

    /// <summary>Tells the players left in the rooms of the dropped ones how their rooms now stand.</summary>
    private async Task Tell(IReadOnlyList<DroppedMember> dropped)
    {
        foreach (var group in dropped.GroupBy(d => d.Member.Node))
            ProcessLog.Dropped(_logger, group.Key, group.Count(d => d.Held), group.Count(d => !d.Held));
        foreach (var d in dropped)
        {
            if (!d.Held)
                await _witness.GoneAsync(d.Member.SeatHash);
            if (d.Room is not { } view)
                continue;
            _local.Apply(view);
            try
            {
                await _relay.SendRoomStateAsync(view, d.Member.ConnectionId);
            }
            catch (Exception e) when (e is StackExchange.Redis.RedisException or IOException or InvalidOperationException)
            {
                ProcessLog.Unreachable(_logger, e.Message);
            }
        }
    }
}

internal static partial class ProcessLog
{
    [LoggerMessage(60, LogLevel.Warning, "Server process {Node} stopped beating: {Held} of its players' seats held, {Left} players taken out of their rooms")]
    public static partial void Dropped(ILogger logger, string node, int held, int left);

    [LoggerMessage(61, LogLevel.Warning, "The other server processes took this one for dead (silent over {Seconds:F0} s) and dropped its players: {Closed} connections in rooms closed")]
    public static partial void Forgotten(ILogger logger, double seconds, int closed);

    [LoggerMessage(62, LogLevel.Warning, "Cannot reach Redis to say this process is alive: {Reason}")]
    public static partial void Unreachable(ILogger logger, string reason);

    [LoggerMessage(63, LogLevel.Information, "Reached Redis again")]
    public static partial void Reachable(ILogger logger);
}
