using Portemina.Runtime;

namespace Portemina.Game.Data;

/// <summary>The three local top-ten tables: section 1, section 2 and endless.</summary>
public enum ScoreTable { Section1, Section2, Endless }

public static class HighScores
{
    public const int Capacity = 10;

    public static string CountKey(ScoreTable t) => t switch
    {
        ScoreTable.Section1 => "scoreNumber",
        ScoreTable.Section2 => "scoreNumber2",
        _ => "scoreNumber3",
    };

    public static string SlotKey(ScoreTable t, int slot) => t switch
    {
        ScoreTable.Section1 => slot.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ScoreTable.Section2 => "2-" + slot,
        _ => "3-" + slot,
    };

    /// <summary>The stored scores, best first.</summary>
    public static List<int> Read(ProgressStore store, ScoreTable t)
    {
        var list = new List<int>();
        int n = Math.Clamp(store.GetInt(CountKey(t)), 0, Capacity);
        for (int i = 0; i < n; i++) list.Add(store.GetInt(SlotKey(t, i + 1)));
        return list;
    }

    /// <summary>Files a finished run (0 included): append, sort best first, keep ten, write back slots and count.</summary>
    public static List<int> File(ProgressStore store, ScoreTable t, int score)
    {
        var list = Read(store, t);
        list.Add(score);
        list.Sort((a, b) => b.CompareTo(a));
        if (list.Count > Capacity) list.RemoveAt(Capacity);
        for (int i = 0; i < list.Count; i++) store.SetInt(SlotKey(t, i + 1), list[i]);
        store.SetInt(CountKey(t), list.Count);
        return list;
    }
}
