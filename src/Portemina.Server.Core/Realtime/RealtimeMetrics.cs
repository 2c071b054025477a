using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Portemina.Server.Realtime;

/// <summary>
/// The rooms hub's figures for an operator, as instruments of the meter "Portemina.Server" (the admin endpoint exports
/// them, with the runtime's memory and collections): connections, rooms and matches, refusals by reason, relayed
/// messages and calls, how long a message takes to be relayed, kept-call bytes, and this process as Redis sees it.
/// </summary>
public sealed class RealtimeMetrics : IDisposable
{
    public const string MeterName = "Portemina.Server";

    private readonly Meter _meter = new(MeterName);
    private readonly Histogram<double> _relayTime;

    public RealtimeMetrics(RealtimeStats stats, LocalRooms rooms, ConnectionGate gate, KeptCallBudget kept, RefusalLog refusals,
        ProcessLiveness liveness, Draining draining, ProcessRelay relay)
    {
        _meter.CreateObservableGauge("portemina.connections", () => gate.Open, "{connection}", "open TCP connections");
        _meter.CreateObservableGauge("portemina.hub.connections", () => stats.Sessions.Count, "{connection}", "hub connections past the handshake");
        _meter.CreateObservableGauge("portemina.rooms", () => rooms.Count, "{room}", "rooms with players on this process");
        _meter.CreateObservableGauge("portemina.matches", () => rooms.Matches, "{match}", "rooms here holding two players");
        _meter.CreateObservableCounter("portemina.refusals", () => refusals.ByReason.Select(r => new Measurement<long>(r.Value, new KeyValuePair<string, object?>("reason", r.Key))),
            "{refusal}", "refusals, by reason");
        _meter.CreateObservableCounter("portemina.relay.messages", () => stats.Messages, "{message}", "messages relayed");
        _meter.CreateObservableCounter("portemina.relay.calls", () => stats.Calls, "{call}", "calls and stream frames relayed");
        _meter.CreateObservableCounter("portemina.relay.forwarded", () => relay.Forwarded, "{message}",
            "deliveries sent on through Redis to members on another process");
        _meter.CreateObservableGauge("portemina.kept_calls.size", () => kept.Used, "By", "bytes of calls kept for later joiners");
        _meter.CreateObservableGauge("portemina.draining", () => draining.IsDraining ? 1 : 0, null, "1 while the process drains");
        _meter.CreateObservableGauge("portemina.process.homes", () => liveness.LastBeat.Homes, "{room}", "rooms living on this process, as Redis has it");
        _meter.CreateObservableGauge("portemina.process.alive", () => liveness.LastBeat.Alive, "{process}", "processes alive on the shared Redis");
        _meter.CreateObservableGauge("portemina.process.beat_age", () => liveness.LastBeat.Age.TotalSeconds, "s", "time since Redis last heard this process");
        _relayTime = _meter.CreateHistogram("portemina.relay.duration", "s", "time to relay one message to its receivers (or their processes)",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.00005, 0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1] });
    }

    /// <summary>A timestamp to time a relay from, or 0 when nobody is listening (nothing to pay for).</summary>
    public long RelayStart() => _relayTime.Enabled ? Stopwatch.GetTimestamp() : 0;

    public void Relayed(long start)
    {
        if (start != 0)
            _relayTime.Record(Stopwatch.GetElapsedTime(start).TotalSeconds);
    }

    public void Dispose() => _meter.Dispose();
}
