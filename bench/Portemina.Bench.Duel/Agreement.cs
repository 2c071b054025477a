namespace Portemina.Bench.Duel;

/// <summary>Whether the two phones of a duel tell the same story: every turn's judgement, the final hit points, the result.</summary>
public sealed record Agreement(bool Judgements, bool HitPoints, bool Result, string Detail)
{
    public bool All => Judgements && HitPoints && Result;

    public static Agreement Of(DuelRecord master, DuelRecord other)
    {
        var problems = new List<string>();
        bool judgements = true;
        foreach (var (n, turn) in master.Turns)
        {
            if (turn.Judgement == null) continue;
            string expected = turn.Judgement switch { "master first" => "lose", "other first" => "win", _ => "draw" };
            string? seen = other.Turns.TryGetValue(n, out var o) ? o.Judgement : null;
            if (seen == expected) continue;
            judgements = false;
            problems.Add($"turn {n}: master {turn.Judgement}, other {seen ?? "nothing"}");
        }
        foreach (var (n, turn) in other.Turns)
            if (turn.Judgement != null && !(master.Turns.TryGetValue(n, out var m) && m.Judgement != null))
            {
                judgements = false;
                problems.Add($"turn {n}: other {turn.Judgement}, master nothing");
            }
        bool hp = master.OwnHp == other.RivalHp && master.RivalHp == other.OwnHp;
        if (!hp) problems.Add($"hit points: master {master.OwnHp}/{master.RivalHp}, other {other.OwnHp}/{other.RivalHp}");
        bool result = master.Won != other.Won || (!master.Won && master.OwnHp == 0 && other.OwnHp == 0);
        if (!result) problems.Add($"results: master {(master.Won ? "win" : "lose")}, other {(other.Won ? "win" : "lose")}");
        return new Agreement(judgements, hp, result, string.Join("; ", problems));
    }
}
