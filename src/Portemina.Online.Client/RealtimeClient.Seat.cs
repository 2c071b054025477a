using System.Diagnostics;
using Microsoft.AspNetCore.SignalR.Client;
using Portemina.Online.Contract;

namespace Portemina.Online.Client;

/// <summary>
/// Keeping the seat through a short drop. While <see cref="KeepSeat"/> is on and the phone is in a room, a heartbeat
/// goes to the service twice a second; a link that closes, or whose heartbeat goes unanswered, is replaced: the client
/// connects again and takes its seat back with the seat token its join was given, trying until the service's hold
/// runs out. Meanwhile the phone stays connected and in its room, and what it sends is dropped.
/// </summary>
public sealed partial class RealtimeClient
{
    private sealed record HeldSeat(SeatClaim Claim, double HoldSeconds);

    /// <summary>
    /// A reconnect under way, on the frame thread; one try at a time. Each try goes to the service's address, or to the
    /// room's home once the service has named it; a home that cannot be reached is given up for a seat where the phone is.
    /// </summary>
    private sealed class Reconnect(int generation, long deadline)
    {
        public readonly int Generation = generation;
        public readonly long Deadline = deadline;
        public long NextTry;
        public bool Trying;
        public Uri? Home;
        public bool Here;
    }

    /// <summary>The seat's room lives on another process, at this address.</summary>
    private sealed class RoomElsewhereException(Uri home) : Exception(RealtimeErrors.RoomLivesElsewhere)
    {
        public Uri Home { get; } = home;
    }

    /// <summary>A refusal that ends the reconnect: the seat, the room or the app is not what it was.</summary>
    private sealed class SeatLostException(string reason) : Exception(reason);

    private HeldSeat? _seat;
    private bool _keepSeat;
    private long _beatSent;
    private long _beatAnswered;
    private Reconnect? _reconnect;
    // Heartbeats on their way, oldest first (the service answers them in order), and the last round trip; under _beats.
    private readonly Queue<long> _beatsOut = new();
    private readonly object _beats = new();
    private long _roundTripTicks = -1;
    // Under _net: a try that succeeds after the reconnect was given up must not take the link.
    private int _reconnectGeneration;

    public bool IsReconnecting => _reconnect is not null;

    public bool KeepSeat
    {
        get => _keepSeat;
        set
        {
            if (_keepSeat == value)
                return;
            _keepSeat = value;
            if (value)
                HeardNow();
            else if (IsReconnecting)
                GiveUpSeat("the seat is no longer kept");
            else if (_room is not null && CurrentLink() is { } link)
                link.Enqueue(c => c.SendAsync(RealtimeHubNames.KeepSeat, false));
        }
    }

    private void EnteredWithSeat(HeldSeat? seat)
    {
        _seat = seat;
        HeardNow();
    }

    private void HeardNow()
    {
        Volatile.Write(ref _beatAnswered, Stopwatch.GetTimestamp());
        _beatSent = 0;
        lock (_beats)
            _beatsOut.Clear();
    }

    public TimeSpan? RoundTrip
    {
        get
        {
            lock (_beats)
            {
                var last = _roundTripTicks < 0 ? (TimeSpan?)null : TimeSpan.FromTicks(_roundTripTicks);
                if (_beatsOut.Count == 0)
                    return last;
                var waiting = Stopwatch.GetElapsedTime(_beatsOut.Peek());
                return last is { } l && l >= waiting ? l : waiting;
            }
        }
    }

    /// <summary>The heartbeat, and the check that it is still answered.</summary>
    private void KeepSeatBeat(RealtimeLink link)
    {
        if (!_keepSeat || _room is null || _seat is null)
            return;
        long now = Stopwatch.GetTimestamp();
        if (Stopwatch.GetElapsedTime(Volatile.Read(ref _beatAnswered), now) > _settings.SeatLinkTimeout)
        {
            Lost(link, "the service stopped answering");
            return;
        }
        if (Stopwatch.GetElapsedTime(_beatSent, now) < _settings.SeatBeatInterval)
            return;
        _beatSent = now;
        lock (_beats)
            _beatsOut.Enqueue(now);
        // Not awaited in the outbox: the frames behind it must not wait for the answer.
        link.Enqueue(c =>
        {
            c.InvokeAsync<bool>(RealtimeHubNames.KeepSeat, true).ContinueWith(t =>
            {
                if (!t.IsCompletedSuccessfully || CurrentLink() != link)
                    return;
                long answered = Stopwatch.GetTimestamp();
                Volatile.Write(ref _beatAnswered, answered);
                lock (_beats)
                    if (_beatsOut.TryDequeue(out long sent))
                        _roundTripTicks = Stopwatch.GetElapsedTime(sent, answered).Ticks;
            }, TaskScheduler.Default);
            return Task.CompletedTask;
        });
    }

    /// <summary>A dropped link of a phone that keeps its seat starts a reconnect instead of a disconnection.</summary>
    private bool TryHoldSeat(RealtimeLink link, string reason)
    {
        if (!_keepSeat || !_connected || _room is null || _seat is not { } seat)
            return false;
        int generation;
        lock (_net)
        {
            _link = null;
            generation = ++_reconnectGeneration;
        }
        _frame.Clear();
        long now = Stopwatch.GetTimestamp();
        _reconnect = new Reconnect(generation, now + (long)(seat.HoldSeconds * Stopwatch.Frequency)) { NextTry = now };
        _log($"online: the link dropped ({reason}); taking the seat back");
        _ = link.CloseAsync();
        return true;
    }

    private void StepReconnect()
    {
        var r = _reconnect!;
        if (r.Trying)
            return;
        long now = Stopwatch.GetTimestamp();
        if (now >= r.Deadline)
        {
            GiveUpSeat("the seat was not taken back in time");
            return;
        }
        if (now < r.NextTry)
            return;
        r.Trying = true;
        var claim = r.Here ? _seat!.Claim with { Here = true } : _seat!.Claim;
        TryTakeSeat(r, claim, TimeSpan.FromTicks(Math.Min(_settings.ReconnectAttemptTimeout.Ticks, Stopwatch.GetElapsedTime(now, r.Deadline).Ticks)));
    }

    private void TryTakeSeat(Reconnect r, SeatClaim claim, TimeSpan timeout)
    {
        var link = NewLink(r.Home);
        link.Start(
            async c =>
            {
                using var cts = new CancellationTokenSource(timeout);
                await StartAndHelloAsync(c, cts.Token, why => new SeatLostException(why));
                // What the room sends on this link once the seat is its own, even before the answer is read, counts.
                lock (_net)
                {
                    if (r.Generation == _reconnectGeneration)
                        _movingLink = link;
                }
                var answer = await c.InvokeAsync<JoinAnswer>(RealtimeHubNames.TakeSeat, claim, cts.Token);
                if (answer is { Error: RealtimeErrors.RoomLivesElsewhere, Home: { } home } && Uri.TryCreate(home, UriKind.Absolute, out var homeUrl))
                    throw new RoomElsewhereException(homeUrl);
                if (answer is not { Ok: true, Room: { } room })
                    throw answer?.Error is RealtimeErrors.SeatRefused or RealtimeErrors.RoomGone
                        ? new SeatLostException(answer.Error)
                        : new InvalidOperationException(answer?.Error ?? "no answer");
                // The link is this phone's at once, so nothing that comes on it now is dropped.
                lock (_net)
                {
                    if (r.Generation != _reconnectGeneration)
                        throw new OperationCanceledException();
                    _link = link;
                    _movingLink = null;
                    _netRoom = room.Token;
                    _queue.Post(() => SeatTaken(r, room));
                }
            },
            e => _queue.Post(() => TryFailed(r, link, e)));
    }

    private void SeatTaken(Reconnect r, RoomSnapshot room)
    {
        if (_reconnect != r)
            return;
        _reconnect = null;
        _log("online: took the seat back");
        ApplyRoomState(room);
        HeardNow();
        foreach (var observed in _observed.Values)
            observed.Written = null;
    }

    private void TryFailed(Reconnect r, RealtimeLink link, Exception e)
    {
        lock (_net)
        {
            if (_movingLink == link)
                _movingLink = null;
        }
        _ = link.CloseAsync();
        if (_reconnect != r)
            return;
        if (e is SeatLostException)
        {
            GiveUpSeat(e.Message);
            return;
        }
        r.Trying = false;
        long now = Stopwatch.GetTimestamp();
        if (e is RoomElsewhereException elsewhere)
        {
            // Straight on to the room's home.
            r.Home = elsewhere.Home;
            r.NextTry = now;
            return;
        }
        if (r.Home is not null)
        {
            // The home did not answer: the seat is taken where the phone can get, and the service relays for it.
            r.Home = null;
            r.Here = true;
        }
        r.NextTry = now + (long)(_settings.ReconnectInterval.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>The seat cannot be taken back: the phone is disconnected, as after any lost link.</summary>
    private void GiveUpSeat(string reason)
    {
        var link = CurrentLink();
        Reset();
        _log("online: disconnected: " + reason);
        _queue.Post(() => Events.RaiseDisconnected(reason));
        if (link is not null)
            _ = link.CloseAsync();
    }

    private void StopReconnect()
    {
        _reconnect = null;
        lock (_net)
            _reconnectGeneration++;
    }
}
