using Portemina.Game.Platform;
using Portemina.Online.Client;
using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>
/// The answer clock. On each phone the timer bar shows the time its own player has left, from the moment its own
/// buttons opened, until the player has entered the sequence. The master's stream carries five floats to the other
/// phone: the bar, time2, sum2, time1 and sum; the other phone keeps them, but its bar runs on its own clock, so
/// its player has the whole answer time however far the link.
/// </summary>
public sealed class TimeScript : Component
{
    public const string ViewId = "TimeScript";

    public PlayerManagerOnline? playerManager;
    public EnemyManagerOnline? enemyManager;
    /// <summary>The bar's fill picture, drawn from the bar's value.</summary>
    public Image? fill;
    /// <summary>The master's last readings, as the stream brought them.</summary>
    public float time2, sum2, time1, sum;
    IRealtimeService? _rt;

    protected override void Awake()
    {
        _rt = OnlinePump.Realtime;
        _rt?.Observe(ViewId, Write, Read);
    }

    protected override void OnDestroy() => _rt?.StopObserving(ViewId);

    protected override void Update()
    {
        var pm = playerManager;
        if (pm?.Timer is { } bar && pm.answers is { open: true, judged: false, entered: null } window)
            bar.value = Math.Max(0f, window.answerTime - window.Elapsed(Time.time));
        if (fill != null && pm?.Timer is { } t) fill.fillAmount = t.normalizedValue;
    }

    float[] Write()
    {
        var pm = playerManager;
        return pm == null ? new float[5] : new[] { pm.Timer?.value ?? 0f, pm.time2, pm.sum2, pm.time1, pm.sum };
    }

    void Read(StreamFrame frame)
    {
        var v = frame.Values;
        if (v.Length < 5) return;
        time2 = v[1];
        sum2 = v[2];
        time1 = v[3];
        sum = v[4];
    }
}
