using Portemina.Game.Platform;
using Portemina.Online.Client;
using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>
/// The answer clock. On the master it runs the timer bar down while an answer list is incomplete; its stream
/// carries five floats to the other phone: the bar, time2, sum2, time1 and sum.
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
        if (pm?.Timer is { } bar && enemyManager is { FinTurn: true } em)
        {
            int a = em.stinglistAttack.Count;
            if (!(pm.stinglist.Count >= a && pm.stinglistRival.Count >= a))
                bar.value = Math.Max(0f, bar.value - Time.deltaTime);
        }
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
        if (playerManager?.Timer is { } bar) bar.value = v[0];
        time2 = v[1];
        sum2 = v[2];
        time1 = v[3];
        sum = v[4];
    }
}
