using System.Globalization;
using Portemina.Game.Data;
using Portemina.Runtime;

namespace Portemina.Game.Platform;

/// <summary>
/// The replays of the filed high scores, in the data folder's replays/: one file per kept score, named by table,
/// score and time ("endless-0042-20260102T100000123Z.pmreplay"). A table keeps at most as many as it has rows, and
/// only for the scores it still lists; the oldest goes first.
/// </summary>
public sealed class ReplayShelf(string folder)
{
    public string Folder { get; } = folder;

    static string Prefix(ScoreTable t) => t switch { ScoreTable.Section1 => "story1", ScoreTable.Section2 => "story2", _ => "endless" };

    /// <summary>The scores filed between two states of the store: what each table gained.</summary>
    public static IEnumerable<(ScoreTable table, int score)> Filed(StoreSnapshot before, StoreSnapshot after)
    {
        foreach (var t in Enum.GetValues<ScoreTable>())
        {
            var old = Table(before, t);
            foreach (var s in Table(after, t))
                if (!old.Remove(s)) yield return (t, s);
        }
    }

    /// <summary>A table's scores, best first, as the store holds them.</summary>
    static List<int> Table(StoreSnapshot s, ScoreTable t)
    {
        int n = Math.Clamp(s.Ints.GetValueOrDefault(HighScores.CountKey(t)), 0, HighScores.Capacity);
        return Enumerable.Range(1, n).Select(i => s.Ints.GetValueOrDefault(HighScores.SlotKey(t, i))).ToList();
    }

    /// <summary>Keeps the replay of a filed score, then lets go of those the table no longer lists.</summary>
    public void Keep(ReplayFile file, ScoreTable table, int score, StoreSnapshot now, Action<string> log)
    {
        var stamp = file.StartedAt.ToUniversalTime().ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var path = Path.Combine(Folder, $"{Prefix(table)}-{score:D4}-{stamp}{ReplayFile.Extension}");
        try
        {
            file.Save(path);
            Prune(table, Table(now, table));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Replay: the replay of the score {score} could not be kept in {Folder}: {e.Message}");
        }
    }

    /// <summary>The replay of a table's row (1 is the best), or null when none is kept.</summary>
    public string? Find(ScoreTable table, IReadOnlyList<int> scores, int rank)
    {
        if (rank < 1 || rank > scores.Count) return null;
        int score = scores[rank - 1];
        int same = scores.Take(rank - 1).Count(s => s == score); // rows with equal scores take the newest replays in turn
        return Files(table).Where(f => f.score == score).Select(f => f.path).Skip(same).FirstOrDefault();
    }

    void Prune(ScoreTable table, List<int> listed)
    {
        var left = new List<int>(listed);
        foreach (var (path, score) in Files(table))
        {
            if (left.Remove(score)) continue;
            File.Delete(path);
        }
    }

    /// <summary>The table's kept replays, newest first.</summary>
    List<(string path, int score)> Files(ScoreTable table)
    {
        if (!Directory.Exists(Folder)) return new();
        var prefix = Prefix(table) + "-";
        var list = new List<(string path, int score, string stamp)>();
        foreach (var path in Directory.EnumerateFiles(Folder, prefix + "*" + ReplayFile.Extension))
        {
            var parts = Path.GetFileNameWithoutExtension(path)[prefix.Length..].Split('-');
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var score))
                list.Add((path, score, parts[1]));
        }
        return list.OrderByDescending(f => f.stamp, StringComparer.Ordinal).Select(f => (f.path, f.score)).ToList();
    }
}
