using System.Globalization;
using Portemina.Tests.Shared;

namespace Portemina.Bench.Duel;

/// <summary>What one row's duels came to.</summary>
public sealed class RowFigures(Row row)
{
    public Row Row { get; } = row;
    public int Completed, Stalled, Crashed, Agreed, JudgementsAgreed, HitPointsAgreed, ResultsAgreed;
    public int MasterRaces, OtherRaces, Draws, MasterOnA, StaleDropped, FilledInTime, LagDuels, SlowPhoneWarned;
    public int MasterWins, OtherWins;
    public double Minutes, UpBytesPerSecond, DownBytesPerSecond;
    public readonly List<string> Problems = new();
    /// <summary>Each turn's length on the master, by the turn's number (the level follows from it).</summary>
    public readonly Dictionary<int, List<double>> TurnSeconds = new();

    public int Races => MasterRaces + OtherRaces;

    public void Add(DuelRecord master, DuelRecord other, bool masterIsA)
    {
        Completed++;
        if (masterIsA) MasterOnA++;
        var a = Agreement.Of(master, other);
        if (a.All) Agreed++;
        else Problems.Add(a.Detail);
        if (a.Judgements) JudgementsAgreed++;
        if (a.HitPoints) HitPointsAgreed++;
        if (a.Result) ResultsAgreed++;
        StaleDropped += master.StaleDropped + other.StaleDropped;
        if (master.Won) MasterWins++;
        else if (other.Won) OtherWins++;
        if (master.LagWarned || other.LagWarned) LagDuels++;
        // phone B is the one with the slower link where the two differ
        if ((masterIsA ? other : master).LagWarned) SlowPhoneWarned++;

        TurnRecord? last = null;
        foreach (var turn in master.Turns.Values)
        {
            switch (turn.Judgement)
            {
                case "master first": MasterRaces++; break;
                case "other first": OtherRaces++; break;
                case "draw": Draws++; break;
            }
            if (turn.OtherFilled > 0 && other.Turns.TryGetValue(turn.Number, out var o) && o.Entered is { } e && e <= o.AnswerTime) FilledInTime++;
            if (turn.MasterFilled > 0 && turn.Entered != null) FilledInTime++;
            if (last != null && turn.Number == last.Number + 1 && last.OpenedAt != default && turn.OpenedAt != default)
            {
                if (!TurnSeconds.TryGetValue(last.Number, out var list)) TurnSeconds[last.Number] = list = new List<double>();
                list.Add((turn.OpenedAt - last.OpenedAt).TotalSeconds);
            }
            last = turn;
        }
    }

    public void Stuck(DuelRecord master, DuelRecord other)
    {
        Stalled++;
        Problems.Add($"a duel started {master.StartedAt:HH:mm:ss} did not end on both phones ({(master.Ended ? "master over" : "master on")}, {(other.Ended ? "other over" : "other on")})");
    }

    public void AddBytes(LoopbackProxy a, LoopbackProxy b, double seconds, Row row)
    {
        if (seconds <= 0) return;
        UpBytesPerSecond = Math.Max(UpBytesPerSecond, Math.Max(a.BytesUp, b.BytesUp) / seconds);
        DownBytesPerSecond = Math.Max(DownBytesPerSecond, Math.Max(a.BytesDown, b.BytesDown) / seconds);
    }

    /// <summary>The mean turn against the direct row's, turn number by turn number.</summary>
    public double? TurnLengthAgainst(RowFigures? direct)
    {
        if (direct == null) return null;
        double own = 0, theirs = 0;
        foreach (var (n, list) in TurnSeconds)
        {
            if (!direct.TurnSeconds.TryGetValue(n, out var d) || d.Count == 0) continue;
            own += list.Sum();
            theirs += list.Count * d.Average();
        }
        return theirs > 0 ? own / theirs : null;
    }

    public double MasterShare => Races == 0 ? double.NaN : 100.0 * MasterRaces / Races;

    public string Line() =>
        $"{Row.Name}: {Completed} duels completed in {Minutes:0.0} min ({Stalled} stuck, {Crashed} pairs lost), {Agreed} agreed; races master {MasterRaces} / other {OtherRaces} "
        + $"({MasterShare:0.0} % master), draws {Draws}; duels won: master {MasterWins} / other {OtherWins}; stale calls dropped {StaleDropped}; filled though answered in time {FilledInTime}; lag warning in {LagDuels} duels"
        + (Problems.Count > 0 ? "\n  " + string.Join("\n  ", Problems) : "");

    public const string Header =
        "| condition | completed | agreement: judgements / hit points / result | races won: master / other (master %) | draws | duels won: master / other | turn length vs direct | stale calls dropped | filled with centre though answered in time | lag warning | bytes/s per phone up / down |\n"
        + "|---|---|---|---|---|---|---|---|---|---|---|";

    public string TableRow(RowFigures? direct)
    {
        int started = Completed + Stalled;
        string ratio = TurnLengthAgainst(direct) is { } r ? r.ToString("0.00", CultureInfo.InvariantCulture) + "×" : "–";
        string lag = LagDuels == 0 ? "none" : Row.A.IsDirect && !Row.B.IsDirect ? $"{SlowPhoneWarned} of {Completed} (slow phone)" : $"{LagDuels} of {Completed}";
        return $"| {Row.Name} | {Completed} of {started} | {JudgementsAgreed} / {HitPointsAgreed} / {ResultsAgreed} | {MasterRaces} / {OtherRaces} ({MasterShare:0.0} %) | {Draws} | {MasterWins} / {OtherWins} | {ratio} "
            + $"| {StaleDropped} | {FilledInTime} | {lag} | {UpBytesPerSecond:0} / {DownBytesPerSecond:0} |";
    }
}

/// <summary>The goals the table is held to.</summary>
public static class Goals
{
    public static IEnumerable<(bool ok, string what)> Check(List<RowFigures> rows)
    {
        foreach (var f in rows)
        {
            yield return (f.Completed > 0 && f.Stalled == 0 && f.Agreed == f.Completed,
                $"{f.Row.Name}: every duel completes and both phones agree ({f.Agreed} of {f.Completed + f.Stalled})");
            if (f.Row.Fair)
                yield return (f.Races >= 200 && Math.Abs(f.MasterShare - 50) <= 8,
                    $"{f.Row.Name}: the master wins 50 % ± 8 points of at least 200 races ({f.MasterShare:0.0} % of {f.Races})");
            if (f.Row.Key != "1400ms" && f.Row.Key != "16kbit")
                yield return (f.FilledInTime == 0, $"{f.Row.Name}: no answers given in time filled with centre ({f.FilledInTime})");
            if (f.Row.Key == "1400ms")
                yield return (f.SlowPhoneWarned == f.Completed && f.Completed > 0, $"{f.Row.Name}: the player on the slow link sees the lag warning ({f.SlowPhoneWarned} of {f.Completed})");
        }
    }
}
