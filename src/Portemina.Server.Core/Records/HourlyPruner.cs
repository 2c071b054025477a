namespace Portemina.Server.Records;

/// <summary>
/// Once an hour, drops from the records' database what the service no longer needs. A prune that fails is logged, and
/// the next hour's tries again.
/// </summary>
public abstract class HourlyPruner : BackgroundService
{
    protected abstract Task PruneAsync(CancellationToken ct);

    protected abstract void Failed(string reason);

    protected sealed override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await PruneAsync(stoppingToken);
                }
                catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException)
                {
                    Failed(e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
