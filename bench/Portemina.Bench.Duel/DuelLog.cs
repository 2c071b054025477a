using System.Globalization;
using System.Text.RegularExpressions;

namespace Portemina.Bench.Duel;

/// <summary>One turn of a duel as one phone's log tells it.</summary>
public sealed class TurnRecord
{
    public int Number;
    public DateTime OpenedAt;
    public float AnswerTime;
    /// <summary>This phone's own time for the whole sequence; null when it did not complete it.</summary>
    public float? Entered;
    /// <summary>Master: "master first", "other first" or "draw". Other phone: "win", "lose" or "draw".</summary>
    public string? Judgement;
    /// <summary>Master: answers it filled with centre for itself and for the other phone.</summary>
    public int MasterFilled, OtherFilled;
}

/// <summary>One duel as one phone's log tells it, from its start line to its end line.</summary>
public sealed class DuelRecord
{
    public bool Master;
    public DateTime StartedAt;
    public readonly SortedDictionary<int, TurnRecord> Turns = new();
    public bool Ended;
    public bool Won;
    public float OwnHp, RivalHp;
    public int TurnsPlayed;
    public int StaleDropped;
    public bool LagWarned;
    public DateTime EndedAt;

    public TurnRecord Turn(int n) => Turns.TryGetValue(n, out var t) ? t : Turns[n] = new TurnRecord { Number = n };
}

/// <summary>Reads the duels out of a game's log (its "duel:" debug lines), as far as the log has been written.</summary>
public static partial class DuelLog
{
    public static List<DuelRecord> Read(string path)
    {
        var duels = new List<DuelRecord>();
        if (!File.Exists(path)) return duels;
        string[] lines;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(stream))
            lines = reader.ReadToEnd().Split('\n');
        DuelRecord? duel = null;
        bool lagSinceStart = false;
        foreach (var raw in lines)
        {
            int at = raw.IndexOf(" duel: ", StringComparison.Ordinal);
            if (at < 0 || !DateTime.TryParseExact(raw[..at], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out var when))
                continue;
            string line = raw[(at + " duel: ".Length)..].TrimEnd('\r');
            if (line.StartsWith("start as ", StringComparison.Ordinal))
            {
                duel = new DuelRecord { Master = line.StartsWith("start as master", StringComparison.Ordinal), StartedAt = when, LagWarned = lagSinceStart };
                duels.Add(duel);
                continue;
            }
            if (line.StartsWith("lag warning shown", StringComparison.Ordinal))
            {
                lagSinceStart = true;
                if (duel is { Ended: false }) duel.LagWarned = true;
                continue;
            }
            if (duel == null || duel.Ended) continue;
            if (End().Match(line) is { Success: true } end)
            {
                duel.Ended = true;
                duel.EndedAt = when;
                duel.Won = end.Groups["result"].Value == "win";
                duel.OwnHp = F(end.Groups["own"].Value);
                duel.RivalHp = F(end.Groups["rival"].Value);
                duel.TurnsPlayed = int.Parse(end.Groups["turns"].Value, CultureInfo.InvariantCulture);
                lagSinceStart = false;
                continue;
            }
            if (TurnLine().Match(line) is not { Success: true } t) continue;
            var turn = duel.Turn(int.Parse(t.Groups["n"].Value, CultureInfo.InvariantCulture));
            string what = t.Groups["what"].Value;
            if (Opened().Match(what) is { Success: true } open)
            {
                turn.OpenedAt = when;
                turn.AnswerTime = F(open.Groups["t"].Value);
            }
            else if (OwnEntered().Match(what) is { Success: true } entered) turn.Entered = F(entered.Groups["t"].Value);
            else if (Judged().Match(what) is { Success: true } judged)
            {
                turn.Judgement = judged.Groups["who"].Value;
                turn.MasterFilled = int.Parse(judged.Groups["mf"].Value, CultureInfo.InvariantCulture);
                turn.OtherFilled = int.Parse(judged.Groups["of"].Value, CultureInfo.InvariantCulture);
            }
            else if (Result().Match(what) is { Success: true } result) turn.Judgement = result.Groups["r"].Value;
            else if (what.StartsWith("dropped ", StringComparison.Ordinal)) duel.StaleDropped++;
        }
        return duels;
    }

    static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^end as (master|other): (?<result>win|lose), own hp (?<own>[\d.]+), rival hp (?<rival>[\d.]+), turns (?<turns>\d+)")]
    private static partial Regex End();

    [GeneratedRegex(@"^turn (?<n>-?\d+): (?<what>.*)$")]
    private static partial Regex TurnLine();

    [GeneratedRegex(@"^answers open for (?<t>[\d.]+) s")]
    private static partial Regex Opened();

    [GeneratedRegex(@"^own answers \[[^\]]*\] entered in (?<t>[\d.]+) s")]
    private static partial Regex OwnEntered();

    [GeneratedRegex(@"^judged (?<who>master first|other first|draw):.*filled with centre: master (?<mf>\d+), other (?<of>\d+)")]
    private static partial Regex Judged();

    [GeneratedRegex(@"^result (?<r>win|lose|draw)")]
    private static partial Regex Result();
}
