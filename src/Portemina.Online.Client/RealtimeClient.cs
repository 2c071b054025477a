using System.Diagnostics;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Portemina.Online.Contract;

namespace Portemina.Online.Client;

/// <summary>
/// The realtime service over the rooms hub. Network threads only queue; the frame thread's
/// <see cref="Pump"/> applies state changes and runs every handler, and sends the frame's calls as one message.
/// </summary>
public sealed partial class RealtimeClient : IRealtimeService
{
    private sealed record Observed(Func<float[]> Write, Action<StreamFrame> Read)
    {
        public long LastWrite;
        /// <summary>The values last written; the same values are not written again.</summary>
        public float[]? Written;
    }

    /// <summary>What may wait in the outbox before the link is taken as unable to carry the duel, in bytes.</summary>
    public const int MaxPendingBytes = 64 * 1024;

    private readonly OnlineSettings _settings;
    private readonly FrameQueue _queue;
    private readonly Action<string> _log;

    // Frame-thread state.
    private bool _connected;
    private bool _inLobby;
    /// <summary>
    /// Set from the request until Entered, a failure, a leave or a reset, and blocks a second join.
    /// It outlasts _joinPending, which ends as soon as the answer reaches the network side.
    /// </summary>
    private bool _joinRequested;
    private RoomSnapshot? _room;
    private string? _userId;
    private readonly Dictionary<string, Action<RemoteCall>> _views = new(StringComparer.Ordinal);
    /// <summary>
    /// Buffered calls by view id, waiting for a view that is not registered; cleared on leaving and
    /// on reset.
    /// </summary>
    private readonly Dictionary<string, List<RemoteCall>> _parked = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Observed> _observed = new(StringComparer.Ordinal);
    private readonly List<SendItem> _frame = [];

    // Shared with network threads, under _net.
    private readonly object _net = new();
    private RealtimeLink? _link;
    /// <summary>A link to the room's home, opened by a join sent there: what it brings is held with the join's.</summary>
    private RealtimeLink? _movingLink;
    /// <summary>The link the phone was moving from, if it closed meanwhile, and why.</summary>
    private (RealtimeLink Link, string Reason)? _lostWhileMoving;
    private long _netRoom;
    private long _joinSeq;
    private bool _joinPending;
    private readonly List<object> _held = [];

    /// <summary>One sender's items, as the service delivered them.</summary>
    private sealed record Delivery(long Room, string From, SendItem[] Items);

    /// <param name="queue">The queue to deliver through; a shared one lets one pump serve several services.</param>
    /// <param name="log">The game's debug log.</param>
    /// <param name="events">The events to raise (a service that made this client later hands over its own).</param>
    public RealtimeClient(OnlineSettings settings, FrameQueue? queue = null, Action<string>? log = null, RealtimeEvents? events = null)
    {
        _settings = settings;
        Events = events ?? new RealtimeEvents();
        _log = log ?? (_ => { });
        _queue = queue ?? new FrameQueue(_log);
    }

    public bool IsConnected => _connected;
    public bool InLobby => _inLobby;
    public bool InRoom => _room is not null;
    public bool IsMasterClient => _room is not null && _room.MasterUserId == _userId;
    public string? LocalUserId => _userId;
    public string? RoomName => _room?.Name;
    public IReadOnlyList<RoomPlayer> PlayerList => _room?.Players ?? [];

    public RealtimeEvents Events { get; }

    public void Connect()
    {
        if (CurrentLink() is not null || IsReconnecting)
            return;
        var link = NewLink();
        lock (_net)
            _link = link;
        link.Start(
            async c =>
            {
                string userId = await StartAndHelloAsync(c, CancellationToken.None);
                _queue.Post(() =>
                {
                    if (CurrentLink() != link)
                        return;
                    _userId = userId;
                    _connected = true;
                    Events.RaiseConnectedToMaster();
                });
            },
            e => _queue.Post(() => Lost(link, e.Message)));
    }

    private HelloRequest Hello => new(_settings.AppId, _settings.MovesToRoomHome);

    /// <summary>Opens a new link's connection and says hello on it; answers the user id the service gave, or throws why not.</summary>
    private async Task<string> StartAndHelloAsync(HubConnection c, CancellationToken ct, Func<string, Exception>? refused = null)
    {
        await c.StartAsync(ct);
        var hello = await c.InvokeAsync<HelloAnswer>(RealtimeHubNames.Hello, Hello, ct);
        return hello?.UserId ?? throw (refused ?? (why => new InvalidOperationException(why)))(hello?.Error ?? "no answer to hello");
    }

    /// <summary>
    /// The process is stopping and the room, with this phone alone in it, now lives elsewhere: the phone takes its seat
    /// there on a new link, which takes over; the room's kept calls that came meanwhile come with the seat.
    /// </summary>
    private void MoveSeat(RealtimeLink old, string home)
    {
        if (CurrentLink() != old || _room is not { } room || _seat is not { } seat || IsReconnecting || !Uri.TryCreate(home, UriKind.Absolute, out var address))
            return;
        var link = NewLink(address);
        lock (_net)
            _movingLink = link;
        link.Start(
            async c =>
            {
                using var cut = new CancellationTokenSource(_settings.ReconnectAttemptTimeout);
                await StartAndHelloAsync(c, cut.Token);
                var answer = await c.InvokeAsync<JoinAnswer>(RealtimeHubNames.TakeSeat, seat.Claim, cut.Token);
                if (answer is not { Ok: true, Room: { } state })
                    throw new InvalidOperationException(answer?.Error ?? "no answer");
                lock (_net)
                {
                    if (_link != old || _netRoom != room.Token)
                        throw new OperationCanceledException();
                    _link = link;
                    _movingLink = null;
                    _queue.Post(() =>
                    {
                        _log($"online: the room moved to {address}; playing there");
                        TellLostWhileMoving(true);
                        ApplyRoomState(state);
                        if (answer.Buffered is { Count: > 0 } kept)
                            Deliver(kept, room.Token);
                        _ = old.CloseAsync();
                    });
                }
            },
            e => _queue.Post(() =>
            {
                lock (_net)
                    if (_movingLink == link)
                        _movingLink = null;
                _log("online: could not follow the room to its new home: " + e.Message);
                _ = link.CloseAsync();
                TellLostWhileMoving(false);
            }));
    }

    /// <summary>After a move: the old link's loss, if it closed meanwhile, is nothing once the phone is there, and told if it is not.</summary>
    private void TellLostWhileMoving(bool arrived)
    {
        (RealtimeLink Link, string Reason)? lost;
        lock (_net)
        {
            lost = _lostWhileMoving;
            _lostWhileMoving = null;
        }
        if (lost is { } l && !arrived)
            _queue.Post(() => Lost(l.Link, l.Reason));
    }

    /// <summary>
    /// The process is stopping: a phone outside any room connects again, and the new link takes over once it has said
    /// hello (and is in the lobby, if the phone was); meanwhile the old one serves. Nothing of it shows in the game.
    /// </summary>
    private void ConnectAgain(RealtimeLink old)
    {
        if (CurrentLink() != old || !_connected || _room is not null || _joinRequested || IsReconnecting)
            return;
        bool lobby = _inLobby;
        var link = NewLink();
        link.Start(
            async c =>
            {
                using var cut = new CancellationTokenSource(_settings.ReconnectAttemptTimeout);
                string userId = await StartAndHelloAsync(c, cut.Token);
                if (lobby)
                    await c.InvokeAsync(RealtimeHubNames.JoinLobby, cut.Token);
                _queue.Post(() =>
                {
                    lock (_net)
                    {
                        if (_link != old || _room is not null || _joinRequested)
                        {
                            _ = link.CloseAsync();
                            return;
                        }
                        _link = link;
                    }
                    _userId = userId;
                    _log("online: connected again, the process before is stopping");
                    _ = old.CloseAsync();
                });
            },
            e => _queue.Post(() =>
            {
                _log("online: could not connect again (" + e.Message + "); staying on the link there is");
                _ = link.CloseAsync();
            }));
    }

    /// <summary>A connection to the rooms hub (at the service's address, or a process's own) whose deliveries count only while it is the current link.</summary>
    private RealtimeLink NewLink(Uri? server = null)
    {
        var builder = new HubConnectionBuilder()
            .WithUrl(new Uri(server ?? _settings.ServerUrl, RealtimeHubNames.Path), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
            });
        if (_settings.Protocol == RealtimeProtocol.MessagePack)
            builder.AddMessagePackProtocol(o => o.SerializerOptions = WireMessagePack.Options);
        var connection = builder.Build();
        var link = new RealtimeLink(connection);
        connection.On<long, string, SendItem[]>(RealtimeHubNames.Deliver, (room, from, items) => Incoming(link, new Delivery(room, from, items)));
        connection.On<RoomSnapshot>(RealtimeHubNames.RoomState, s => Incoming(link, s));
        connection.On<RefusedMessage>(RealtimeHubNames.Refused, r => _queue.Post(() =>
        {
            if (CurrentLink() != link)
                return;
            _log($"online: the service refused {r.Method ?? "a stream frame"}: {r.Reason}");
            Events.RaiseCallRefused(r.Reason);
        }));
        connection.On(RealtimeHubNames.ConnectAgain, () => _queue.Post(() => ConnectAgain(link)));
        connection.On<string>(RealtimeHubNames.MoveSeat, home => _queue.Post(() => MoveSeat(link, home)));
        connection.Closed += e =>
        {
            _queue.Post(() => Lost(link, e?.Message ?? "connection closed"));
            return Task.CompletedTask;
        };
        return link;
    }

    public void JoinLobby()
    {
        if (!_connected || IsReconnecting)
        {
            _log("online: join lobby: not connected");
            return;
        }
        var link = CurrentLink()!;
        link.Enqueue(async c =>
        {
            await c.InvokeAsync(RealtimeHubNames.JoinLobby);
            _queue.Post(() =>
            {
                if (CurrentLink() != link || _room is not null)
                    return;
                _inLobby = true;
                Events.RaiseJoinedLobby();
            });
        });
    }

    public void JoinRandomRoom() => Join(RealtimeHubNames.JoinRandomRoom, null, e => Events.RaiseJoinRandomFailed(e));

    public void JoinRandomOrCreateRoom(RoomOptions options) =>
        Join(RealtimeHubNames.JoinRandomOrCreateRoom, options, e => Events.RaiseJoinRandomFailed(e));

    public void CreateRoom(string? name, RoomOptions options) =>
        Join(RealtimeHubNames.CreateRoom, new RoomRequest(name, options), e => Events.RaiseCreateRoomFailed(e));

    public void JoinOrCreateRoom(string name, RoomOptions options) =>
        Join(RealtimeHubNames.JoinOrCreateRoom, new RoomRequest(name, options), e => Events.RaiseJoinRoomFailed(e));

    public void LeaveRoom()
    {
        if (IsReconnecting)
        {
            GiveUpSeat("left the room while reconnecting");
            return;
        }
        var link = CurrentLink();
        if (link is null || (_room is null && !_joinRequested))
            return;
        FlushFrame(link);
        bool wasIn = _room is not null;
        _room = null;
        _seat = null;
        _joinRequested = false;
        _parked.Clear();
        lock (_net)
        {
            _netRoom = 0;
            _joinSeq++;
            _joinPending = false;
            _held.Clear();
        }
        link.Enqueue(c => c.InvokeAsync(RealtimeHubNames.LeaveRoom));
        if (wasIn)
            _queue.Post(() => Events.RaiseLeftRoom());
    }

    public void Disconnect()
    {
        var link = CurrentLink();
        if (link is null && !IsReconnecting)
            return;
        if (link is not null)
            FlushFrame(link);
        Reset();
        _queue.Post(() => Events.RaiseDisconnected("disconnected"));
        if (link is not null)
            _ = link.CloseAsync();
    }

    public void RegisterView(string viewId, Action<RemoteCall> receiver) => _views[viewId] = receiver;

    public void UnregisterView(string viewId) => _views.Remove(viewId);

    public void Call(string viewId, string method, CallTarget target, params WireArg[] args)
    {
        // During a reconnect the call passes this test: its local run still happens, while the
        // copy for the service is cleared by Pump.
        if (_room is null || _userId is null || (CurrentLink() is null && !IsReconnecting))
        {
            _log($"online: {method}: {RealtimeErrors.NotInRoom}");
            return;
        }
        // The array is read later, by the local run and by the flush, so the caller may reuse its
        // own meanwhile.
        var copy = (WireArg[])args.Clone();
        if (target.RunsOnSender())
        {
            var local = new RemoteCall(_userId, viewId, method, copy, target.IsBuffered());
            // Ties the local run to this room. If the player leaves or changes rooms before the
            // next pump, the tokens differ and the call is dropped.
            long token = _room.Token;
            _queue.Post(() =>
            {
                if (_room?.Token == token)
                    Dispatch(local);
            });
        }
        _frame.Add(SendItem.Call(viewId, method, target, copy));
    }

    public void Observe(string viewId, Func<float[]> write, Action<StreamFrame> read) =>
        _observed[viewId] = new Observed(write, read);

    public void StopObserving(string viewId) => _observed.Remove(viewId);

    public void Pump()
    {
        // RegisterView delivers nothing itself, so calls parked for a newly registered view go out
        // here, ahead of newer ones in the queue. The keys are copied because flushing removes
        // entries.
        if (_parked.Count > 0)
            foreach (var view in _parked.Keys.ToArray())
                if (_views.TryGetValue(view, out var receiver))
                    FlushParked(view, receiver);
        // Runs before the sending below, so what handlers call in this pump leaves in the same
        // pump.
        _queue.Pump();
        if (IsReconnecting)
        {
            // What the game sends while its link is down is not sent later: the rival has played on without it.
            _frame.Clear();
            StepReconnect();
        }
        else if (CurrentLink() is { } link)
        {
            // The order matters: stream frames join the calls in one message, and the heartbeat
            // comes last because it may find the link lost and clear the unsent frame.
            WriteStreams(link);
            FlushFrame(link);
            KeepSeatBeat(link);
        }
    }

    /// <summary>
    /// Sends what is pending and waits for the link to close, but raises no Disconnected event.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        var link = CurrentLink();
        if (link is not null)
            FlushFrame(link);
        Reset();
        if (link is not null)
            await link.CloseAsync();
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "Whatever stops a call to the service is that call's failure, told to the game")]
    private void Join(string method, object? request, Action<string> failed)
    {
        var link = CurrentLink();
        if (link is null || !_connected)
        {
            _queue.Post(() => failed("not connected"));
            return;
        }
        if (_room is not null || _joinRequested)
        {
            _queue.Post(() => failed(RealtimeErrors.AlreadyInRoom));
            return;
        }
        FlushFrame(link);
        _joinRequested = true;
        long seq;
        lock (_net)
        {
            seq = ++_joinSeq;
            _joinPending = true;
            _held.Clear();
        }
        link.Enqueue(async c =>
        {
            JoinAnswer? answer = null;
            string? error = null;
            try
            {
                answer = request is null
                    ? await c.InvokeAsync<JoinAnswer>(method)
                    : await c.InvokeAsync<JoinAnswer>(method, request);
            }
            catch (Exception e)
            {
                error = e.Message;
            }
            // The room lives on another process: the seat waits there, and the phone goes to take it.
            if (answer is { Ok: true, Home: { } home, SeatToken: { } seatToken, Room: { } reserved } && _settings.MovesToRoomHome)
                (link, answer, error) = await MoveHomeAsync(link, seq, home, new SeatClaim(reserved.Name, reserved.Token, seatToken));
            lock (_net)
            {
                if (link != _link || seq != _joinSeq)
                    return;
                _joinPending = false;
                if (answer is { Ok: true, Room: { } room })
                {
                    _netRoom = room.Token;
                    var seat = answer.SeatToken is { } token ? new HeldSeat(new SeatClaim(room.Name, room.Token, token), answer.SeatHoldSeconds) : null;
                    _queue.Post(() => Entered(seq, room, seat));
                    // The room's kept calls come first, then whatever arrived live while the answer was on its way.
                    var kept = answer.Buffered ?? [];
                    if (kept.Count > 0)
                        _queue.Post(() => Deliver(kept, room.Token));
                    foreach (var item in _held)
                        if (TokenOf(item) == room.Token)
                            _queue.Post(() => Deliver(item, room.Token));
                }
                else
                {
                    string reason = answer?.Error ?? error ?? "failed";
                    _queue.Post(() =>
                    {
                        if (CurrentLink() != link)
                            return;
                        _joinRequested = false;
                        failed(reason);
                    });
                }
                _held.Clear();
            }
        });
    }

    /// <summary>
    /// Takes the seat kept at the room's home on a new link to it, which becomes the phone's link, same user id and all;
    /// the old one closes. A phone that cannot get there takes the seat where it is, and the service relays for it.
    /// Answers the link the phone is now on and the answer to take.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "Whatever stops a call to the service is that call's failure, told to the game")]
    private async Task<(RealtimeLink Link, JoinAnswer? Answer, string? Error)> MoveHomeAsync(RealtimeLink from, long seq, string home, SeatClaim claim)
    {
        for (int hop = 0; hop < 2 && Uri.TryCreate(home, UriKind.Absolute, out var address); hop++)
        {
            var moving = NewLink(address);
            lock (_net)
            {
                if (from != _link || seq != _joinSeq)
                    return (from, null, "the join was given up");
                _movingLink = moving;
            }
            var taken = new TaskCompletionSource<JoinAnswer?>(TaskCreationOptions.RunContinuationsAsynchronously);
            moving.Start(
                async c =>
                {
                    using var cut = new CancellationTokenSource(_settings.ReconnectAttemptTimeout);
                    await StartAndHelloAsync(c, cut.Token);
                    var answer = await c.InvokeAsync<JoinAnswer>(RealtimeHubNames.TakeSeat, claim, cut.Token);
                    if (answer is { Ok: true })
                    {
                        // The link is the phone's at once, so nothing that comes on it now is dropped.
                        lock (_net)
                        {
                            if (_movingLink == moving)
                                _link = moving;
                        }
                    }
                    taken.TrySetResult(answer);
                },
                e => taken.TrySetException(e));
            JoinAnswer? reply;
            try
            {
                reply = await taken.Task;
            }
            catch (Exception e)
            {
                _log($"online: could not reach the room's home {address}: {e.Message}");
                reply = null;
            }
            lock (_net)
                if (_movingLink == moving)
                    _movingLink = null;
            TellLostWhileMoving(reply is { Ok: true });
            if (reply is { Ok: true })
            {
                _log($"online: playing at the room's home {address}");
                _ = from.CloseAsync();
                return (moving, reply, null);
            }
            _ = moving.CloseAsync();
            if (reply is { Error: RealtimeErrors.RoomLivesElsewhere, Home: { } next })
            {
                home = next;
                continue;
            }
            if (reply is { Error: RealtimeErrors.SeatRefused or RealtimeErrors.RoomGone })
                return (from, reply, null);
            break;
        }
        // Where the phone is, then: the service relays between its processes.
        try
        {
            return (from, await from.Connection.InvokeAsync<JoinAnswer>(RealtimeHubNames.TakeSeat, claim with { Here = true }), null);
        }
        catch (Exception e)
        {
            return (from, null, e.Message);
        }
    }

    private void Entered(long seq, RoomSnapshot room, HeldSeat? seat)
    {
        lock (_net)
            if (seq != _joinSeq)
                return;
        _joinRequested = false;
        _room = room;
        EnteredWithSeat(seat);
        _inLobby = false;
        Events.RaiseJoinedRoom();
    }

    private void Incoming(RealtimeLink link, object item)
    {
        lock (_net)
        {
            if (link != _link && link != _movingLink)
                return;
            long token = TokenOf(item);
            if (_joinPending)
                _held.Add(item);
            else if (token != 0 && token == _netRoom)
                _queue.Post(() => Deliver(item, token));
        }
    }

    private void Deliver(object item, long token)
    {
        // Second check of the token: the room may have been left after the item was queued.
        if (_room is null || _room.Token != token)
            return;
        switch (item)
        {
            case Delivery d:
                // Each call is still its own call, in the order it was made.
                foreach (var i in d.Items)
                {
                    if (i is null)
                        continue;
                    // An item with a method is a call; one with values is a stream frame, which is
                    // dropped when its view is not observed and is never parked.
                    if (i.Method is { } method)
                        Dispatch(new RemoteCall(d.From, i.View, method, i.Args ?? [], i.Target.IsBuffered()));
                    else if (i.Values is { } values && _observed.TryGetValue(i.View, out var observed))
                        observed.Read(new StreamFrame(d.From, i.View, values));
                }
                break;
            case IReadOnlyList<CallMessage> kept:
                foreach (var m in kept)
                    Dispatch(new RemoteCall(m.From, m.View, m.Method, m.Args, m.Buffered));
                break;
            case RoomSnapshot state:
                ApplyRoomState(state);
                break;
        }
    }

    private void Dispatch(RemoteCall call)
    {
        if (_views.TryGetValue(call.ViewId, out var receiver))
        {
            // Parked calls go first, so the view sees older calls before this one.
            FlushParked(call.ViewId, receiver);
            receiver(call);
        }
        else if (call.Buffered)
        {
            // A kept call for a scene that has not arrived yet waits for its view.
            if (!_parked.TryGetValue(call.ViewId, out var list))
                _parked[call.ViewId] = list = [];
            // At the limit the earlier calls stay and newer ones are dropped, for each view
            // separately.
            if (list.Count < RealtimeLimits.MaxBufferedCallsPerRoom)
                list.Add(call);
        }
    }

    private void FlushParked(string viewId, Action<RemoteCall> receiver)
    {
        // Removed before the receivers run, so a receiver that causes another dispatch to this
        // view does not get the same calls twice.
        if (_parked.Remove(viewId, out var list))
            foreach (var call in list)
                receiver(call);
    }

    private void ApplyRoomState(RoomSnapshot state)
    {
        var old = _room!;
        if (state.Version <= old.Version)
            return;
        _room = state;
        foreach (var p in old.Players)
            if (!state.Players.Any(n => n.UserId == p.UserId))
                Events.RaisePlayerLeftRoom(p);
        if (old.MasterUserId != state.MasterUserId && state.Players.FirstOrDefault(p => p.IsMaster) is { } master)
            Events.RaiseMasterClientSwitched(master);
        foreach (var p in state.Players)
            if (!old.Players.Any(o => o.UserId == p.UserId))
                Events.RaisePlayerEnteredRoom(p);
    }

    private void WriteStreams(RealtimeLink link)
    {
        if (_observed.Count == 0 || !IsMasterClient || _room!.Players.Count < 2)
            return;
        long now = Stopwatch.GetTimestamp();
        long interval = (long)(_settings.StreamInterval.TotalSeconds * Stopwatch.Frequency);
        foreach (var (view, observed) in _observed)
        {
            if (now - observed.LastWrite < interval)
                continue;
            observed.LastWrite = now;
            var values = observed.Write();
            // a stream that says nothing new (the clock between turns) costs the link nothing
            if (observed.Written is { } written && written.AsSpan().SequenceEqual(values))
                continue;
            observed.Written = values;
            _frame.Add(SendItem.Frame(view, values));
        }
    }

    /// <summary>What the game sent since the last flush leaves as one message.</summary>
    private void FlushFrame(RealtimeLink link)
    {
        if (_frame.Count == 0)
            return;
        link.SendFrame(_frame.ToArray());
        _frame.Clear();
        // a link this far behind will not catch up: better to take the seat back on a new one than to fall ever further behind
        if (link.PendingBytes > MaxPendingBytes)
            _queue.Post(() => Lost(link, $"{link.PendingBytes} bytes waiting to be sent"));
    }

    private void Lost(RealtimeLink link, string reason)
    {
        if (CurrentLink() != link)
            return;
        lock (_net)
        {
            // A link that closes while the phone is on its way to its room's home (its process stopping) is left to
            // the move: once there, nothing was lost; if the move fails, the link's loss is told then.
            if (_movingLink is not null && !IsReconnecting)
            {
                _lostWhileMoving = (link, reason);
                return;
            }
        }
        if (TryHoldSeat(link, reason))
            return;
        Reset();
        _log("online: disconnected: " + reason);
        Events.RaiseDisconnected(reason);
        _ = link.CloseAsync();
    }

    private void Reset()
    {
        StopReconnect();
        _seat = null;
        _connected = false;
        _inLobby = false;
        _joinRequested = false;
        _room = null;
        _userId = null;
        _parked.Clear();
        _frame.Clear();
        lock (_net)
        {
            _link = null;
            _movingLink = null;
            _netRoom = 0;
            _joinSeq++;
            _joinPending = false;
            _held.Clear();
        }
    }

    private RealtimeLink? CurrentLink()
    {
        lock (_net)
            return _link;
    }

    /// <summary>
    /// The room an item belongs to; 0 matches no room, so Incoming drops an item of another kind
    /// unless a join is holding it.
    /// </summary>
    private static long TokenOf(object item) => item switch
    {
        Delivery d => d.Room,
        RoomSnapshot r => r.Token,
        _ => 0,
    };
}
