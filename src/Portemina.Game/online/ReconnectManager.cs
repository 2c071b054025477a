using Portemina.Game.Platform;
using Portemina.Online.Client;
using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>
/// The duel through a short drop. It asks the service to keep this phone's seat; while a seat is held (this phone
/// taking its own back, or the rival's away until it says it is back) both phones show the reconnecting banner and
/// the duel stands still: the clock, the turn and the shots in flight wait. Past the hold the service gives the
/// seat up and the duel ends as before: the one who dropped is sent home, the one who stayed wins.
/// </summary>
public sealed class ReconnectManager : Component
{
    public PlayerManagerOnline? playerManager;
    /// <summary>The reconnecting banner; it covers the duel, so nothing can be pressed under it.</summary>
    public SceneObject? banner;

    IRealtimeService? _rt;
    bool _reconnecting, _frozen;

    protected override void Start()
    {
        _rt = OnlinePump.Realtime;
        if (_rt is { IsConnected: true }) _rt.KeepSeat = true;
    }

    protected override void OnDestroy()
    {
        if (_rt != null) _rt.KeepSeat = false;
        Freeze(false);
    }

    protected override void Update()
    {
        var pm = playerManager;
        if (_rt == null || pm == null) return;
        bool connected = _rt.IsConnected;
        bool reconnecting = connected && _rt.IsReconnecting;
        if (_reconnecting && !reconnecting && connected) pm.SeatTakenBack();
        _reconnecting = reconnecting;

        var rival = connected ? _rt.PlayerList.FirstOrDefault(p => p.UserId != _rt.LocalUserId) : null;
        if (rival is { Away: true }) pm.rivalReturning = true;
        else if (rival == null) pm.rivalReturning = false;

        bool held = connected && PlayerManagerOnline.alive && (reconnecting || pm.rivalReturning);
        if (held != pm.held)
            Debug.Log(held ? $"duel: held: {(reconnecting ? "this phone is taking its seat back" : "the rival's seat is held for it")}" : "duel: the duel goes on");
        pm.held = held;
        banner?.SetActive(held);
        Freeze(held);
    }

    void Freeze(bool on)
    {
        if (_frozen == on) return;
        _frozen = on;
        Time.timeScale = on ? 0f : 1f;
    }
}
