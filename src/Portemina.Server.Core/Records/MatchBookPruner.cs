namespace Portemina.Server.Records;

/// <summary>Once an hour, forgets the matches the book has kept for longer than a day, counted or not.</summary>
public sealed class MatchBookPruner(RecordStore store, ILogger<MatchBookPruner> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await store.PruneMatchesAsync(stoppingToken);
                }
                catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException)
                {
                    ServerLog.PruneFailed(logger, e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
