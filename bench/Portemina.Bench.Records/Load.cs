using System.Diagnostics;
using System.Net.Http.Json;
using Portemina.Online.Contract;

namespace Portemina.Bench.Records;

internal sealed record LoadResult(int Count, int Errors, double Seconds, double P50, double P99, double Max)
{
    public double PerSecond => Count / Seconds;

    public static LoadResult Of(List<double> latencies, int errors, double seconds)
    {
        latencies.Sort();
        double At(double q) => latencies.Count == 0 ? 0 : latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
        return new LoadResult(latencies.Count, errors, seconds, At(0.50), At(0.99), latencies.Count == 0 ? 0 : latencies[^1]);
    }
}

/// <summary>Clients that each send one request, wait for its answer, and send the next.</summary>
internal static class Load
{
    /// <summary>
    /// New players registering (the body the game sends), for a given time: as fast as the answers come, or at a
    /// steady total rate (each client on its own schedule; a late answer counts from when its request was due).
    /// </summary>
    public static async Task<LoadResult> RegistrationsAsync(HttpClient http, int clients, TimeSpan duration, double? perSecond = null)
    {
        var body = new RecordValuesDto(new()
        {
            [UserClass.Username] = System.Text.Json.JsonSerializer.SerializeToElement(UserClass.DefaultUsername),
            [UserClass.Win] = System.Text.Json.JsonSerializer.SerializeToElement(0),
            [UserClass.Lose] = System.Text.Json.JsonSerializer.SerializeToElement(0),
            [UserClass.Consecutive] = System.Text.Json.JsonSerializer.SerializeToElement(0),
            [UserClass.ConsecutiveMax] = System.Text.Json.JsonSerializer.SerializeToElement(0),
        });
        var all = new List<double>();
        int errors = 0;
        var clock = Stopwatch.StartNew();
        long origin = Stopwatch.GetTimestamp();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async client =>
        {
            var mine = new List<double>();
            double interval = perSecond is { } rate ? clients / rate : 0;
            for (int n = 0; clock.Elapsed < duration; n++)
            {
                long start = Stopwatch.GetTimestamp();
                if (interval > 0)
                {
                    // clients start spread over one interval, then keep their own beat
                    start = origin + (long)((n + (double)client / clients) * interval * Stopwatch.Frequency);
                    var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), start);
                    if (wait > TimeSpan.Zero)
                        await Task.Delay(wait);
                }
                using var response = await http.PostAsJsonAsync(RecordsPaths.Create(UserClass.Name), body);
                if (response.IsSuccessStatusCode)
                    mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                else
                    Interlocked.Increment(ref errors);
            }
            lock (all)
                all.AddRange(mine);
        }));
        return LoadResult.Of(all, errors, clock.Elapsed.TotalSeconds);
    }

    /// <summary>A number of requests made by the request factory (given the request's number), spread over the clients.</summary>
    public static async Task<LoadResult> QueriesAsync(HttpClient http, int clients, int total, Func<int, HttpRequestMessage> request)
    {
        var all = new List<double>();
        int errors = 0, next = -1;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
        {
            var mine = new List<double>();
            int i;
            while ((i = Interlocked.Increment(ref next)) < total)
            {
                using var message = request(i);
                long start = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(message);
                await response.Content.ReadAsByteArrayAsync();
                if (response.IsSuccessStatusCode)
                    mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                else
                    Interlocked.Increment(ref errors);
            }
            lock (all)
                all.AddRange(mine);
        }));
        return LoadResult.Of(all, errors, clock.Elapsed.TotalSeconds);
    }
}
