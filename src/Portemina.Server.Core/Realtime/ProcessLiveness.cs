using System.Diagnostics;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Portemina.Server.Realtime;

/// <summary>
/// Says, once a <see cref="RealtimeOptions.ProcessBeatInterval"/>, that this process is alive, on a thread of its own so
/// that a busy thread pool never makes it look dead; each beat also drops the players of processes that stopped
/// beating. A process the others took for dead (it was silent too long) has lost its players' places: it closes their
/// connections, and they come back as after any lost link. Alone (no Redis) there is nothing to say. With its load it
/// says where its players reach it and whether it takes new rooms, so that the others send rooms and players here.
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
    private readonly Draining _draining;
    private readonly ConnectionGate _gate;
    private readonly ServerOptions _server;
    private readonly IServer _web;
    private readonly IHostApplicationLifetime _lifetime;
    private readonly CancellationTokenSource _stop = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly bool _shared;
    private long _runStart, _lastBeat, _lastAnswer;
    private bool _beaten, _unreachable;
    private string? _address;

    public ProcessLiveness(IRoomStore rooms, RealtimeOptions options, RealtimeStats stats, LocalRooms local, ProcessRelay relay,
        MatchWitness witness, Draining draining, ConnectionGate gate, ServerOptions server, IServer web, IHostApplicationLifetime lifetime,
        ILogger<ProcessLiveness> logger)
    {
        _witness = witness;
        _rooms = rooms;
        _options = options;
        _stats = stats;
        _local = local;
        _relay = relay;
        _draining = draining;
        _gate = gate;
        _server = server;
        _web = web;
        _lifetime = lifetime;
        _logger = logger;
        _shared = rooms.Shared;
        // The others hear at once, not at the next beat, that rooms may come here (its address is known once it
        // listens), and that they may not any more.
        lifetime.ApplicationStarted.Register(() => _wake.Set());
        draining.Began += () => _wake.Set();
    }

    /// <summary>
    /// The address this process's players should use: Portemina:PublicUrl, else the first address it listens on that
    /// is not every address of the machine; "" before it listens, or when it only listens on every address.
    /// </summary>
    public string Address
    {
        get
        {
            if (_address is not null)
                return _address;
            if (!string.IsNullOrWhiteSpace(_server.PublicUrl))
                return _address = _server.PublicUrl.Trim().TrimEnd('/');
            if (!_lifetime.ApplicationStarted.IsCancellationRequested)
                return "";
            var listening = _web.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            var own = listening.Select(a => new Uri(a)).FirstOrDefault(u => u.Host is not ("0.0.0.0" or "[::]" or "::" or "+" or "*"));
            return _address = own?.GetLeftPart(UriPartial.Authority) ?? "";
        }
    }

    /// <summary>What the store said of this process at its last beat, and when.</summary>
    public (int Homes, int Alive, TimeSpan Age) LastBeat
    {
        get
        {
            var last = Volatile.Read(ref _lastOutcome);
            return last is null ? (0, _shared ? 0 : 1, TimeSpan.Zero) : (last.Homes, last.Alive, Stopwatch.GetElapsedTime(Volatile.Read(ref _lastAnswer)));
        }
    }
    private BeatOutcome? _lastOutcome;

    /// <summary>The store has been told where this process's players reach it.</summary>
    public bool AddressSaid => Volatile.Read(ref _addressSaid);
    private bool _addressSaid;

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
        catch (Exception e) when (_rooms.IsOutage(e))
        {
            ProcessLog.Unreachable(_logger, e.Message);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _wake.Dispose();
    }

    private void Run()
    {
        var interval = _options.ProcessBeatInterval;
        WaitHandle[] waits = [_stop.Token.WaitHandle, _wake];
        while (WaitHandle.WaitAny(waits, interval) != 0)
            Beat();
    }

    private void Beat()
    {
        BeatOutcome outcome;
        try
        {
            var load = new ProcessLoad(_stats.Sessions.Count, _local.Count, Address, !_draining.IsDraining, _gate.MaxConnections / 2);
            outcome = _rooms.Beat(load, Volatile.Read(ref _runStart));
            if (load.Address.Length > 0)
                Volatile.Write(ref _addressSaid, true);
        }
        catch (Exception e) when (_rooms.IsOutage(e))
        {
            // Without beats of its own for a while, this process judges nobody when it is back.
            Volatile.Write(ref _runStart, 0);
            if (!_unreachable)
                ProcessLog.Unreachable(_logger, e.Message);
            _unreachable = true;
            return;
        }
        Volatile.Write(ref _lastAnswer, Stopwatch.GetTimestamp());
        Volatile.Write(ref _lastOutcome, outcome);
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
            catch (Exception e) when (_rooms.IsOutage(e) || e is IOException or InvalidOperationException)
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
