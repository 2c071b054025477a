using System.Diagnostics;
using Portemina.Online.Client;
using Portemina.Online.Contract;

namespace Portemina.Bench.Server;

/// <summary>Counters of one worker thread; merged at the end.</summary>
internal sealed class WorkerStats
{
    public readonly List<int> LatencyMicros = new(1 << 20);
    public long Delivered;
    public long DeliveredMeasured;
    public long LocalCopies;
    public long OutOfOrder;
    public long Refused;
    public long Disconnects;
    public long LateFrames;
}

/// <summary>
/// One phone of a duel. Every call that must reach the other phone is noted with its send time in a
/// queue; since delivery is in send order, the peer's n-th arrival answers the n-th entry.
/// </summary>
internal sealed class BenchClient
{
    private readonly Queue<(long Sent, string Method, bool Measured)> _toPeer = new();
    private readonly Queue<(long Sent, bool Measured)> _streamToPeer = new();

    public BenchClient(Uri server, string appId, TimeSpan streamInterval)
    {
        Rt = new RealtimeClient(new OnlineSettings { ServerUrl = server, AppId = appId, StreamInterval = streamInterval });
        Rt.RegisterView("Players", OnCall);
        Rt.RegisterView("Enemies", OnCall);
        Rt.CallRefused += _ => Stats!.Refused++;
        Rt.Disconnected += _ => Stats!.Disconnects++;
    }

    public RealtimeClient Rt { get; }
    public BenchClient Peer { get; set; } = null!;
    public bool IsMaster { get; set; }
    public WorkerStats? Stats { get; set; }
    public bool Measuring { get; set; }
    public long Sent { get; private set; }
    public int Pending => _toPeer.Count + _streamToPeer.Count;

    public string PendingSummary() => $"calls {_toPeer.Count} ({string.Join(",", _toPeer.Take(5).Select(x => x.Method))}), stream {_streamToPeer.Count}";

    /// <summary>Set when the rival acknowledged the seating (the master's rivalReady).</summary>
    public bool RivalReady { get; set; }

    /// <summary>Ends the stream at the end of the measurement (frames written after it are not counted).</summary>
    public bool StopWriting { get; set; }

    /// <summary>Both phones observe the clock; only the master's writer is called.</summary>
    public void StartStream() =>
        Rt.Observe("Time", () =>
        {
            if (StopWriting)
                return [];
            _streamToPeer.Enqueue((Stopwatch.GetTimestamp(), Measuring));
            Sent++;
            return [3.2f, 1.1f, 1.9f, 0.8f, 2.2f];
        }, OnStream);

    public void Send(string view, string method, CallTarget target, params WireArg[] args)
    {
        Rt.Call(view, method, target, args);
        bool reachesPeer = target != CallTarget.MasterClient || Peer.IsMaster;
        if (reachesPeer)
        {
            _toPeer.Enqueue((Stopwatch.GetTimestamp(), method, Measuring));
            Sent++;
        }
    }

    private void OnCall(RemoteCall call)
    {
        var stats = Stats!;
        if (call.SenderUserId == Rt.LocalUserId)
        {
            stats.LocalCopies++;
            return;
        }
        var (sent, method, measured) = Peer._toPeer.Dequeue();
        if (method != call.Method)
            stats.OutOfOrder++;
        Record(stats, sent, measured);
        React(call.Method);
    }

    private void OnStream(StreamFrame frame)
    {
        if (frame.Values.Length == 0)
            return;
        var (sent, measured) = Peer._streamToPeer.Dequeue();
        Record(Stats!, sent, measured);
    }

    private static void Record(WorkerStats stats, long sent, bool measured)
    {
        stats.Delivered++;
        if (!measured)
            return;
        stats.DeliveredMeasured++;
        stats.LatencyMicros.Add((int)((Stopwatch.GetTimestamp() - sent) * 1_000_000 / Stopwatch.Frequency));
    }

    // The handshakes of the duel: the seating is acknowledged, the end of the show is answered.
    private void React(string method)
    {
        switch (method)
        {
            case "InitPos" or "ChangePos":
                Send("Players", "RivalReady", CallTarget.MasterClient);
                break;
            case "RivalReady":
                RivalReady = true;
                break;
            case "ChangeTurn":
                Send("Enemies", "ChangeRivalTrun", CallTarget.MasterClient);
                break;
        }
    }
}
