namespace Portemina.Server.Records;

/// <summary>Once an hour, forgets the matches the book has kept for longer than a day, counted or not.</summary>
public sealed class MatchBookPruner(RecordStore store, ILogger<MatchBookPruner> logger) : HourlyPruner
{
    protected override Task PruneAsync(CancellationToken ct) => store.PruneMatchesAsync(ct);

    protected override void Failed(string reason) => ServerLog.PruneFailed(logger, reason);
}
