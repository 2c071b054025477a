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
        long origin = Stopwatch.GetTimestamp();
        var clock = Stopwatch.StartNew();
        return await MeasureAsync(clients, async (client, sample) =>
        {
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
                sample.Add(start, response.IsSuccessStatusCode);
                if (response.IsSuccessStatusCode)
                    Tally(await response.Content.ReadFromJsonAsync<CreateAnswerDto>());
            }
        });
    }

    private static readonly HashSet<int> Ids = [];
    private static int _withoutOwnId;

    /// <summary>Every registration the service answered must have an id of its own, above zero (read after its time is taken).</summary>
    private static void Tally(CreateAnswerDto? answer)
    {
        lock (Ids)
        {
            if (answer is not { Id: > 0 } || !Ids.Add(answer.Id))
                _withoutOwnId++;
        }
    }

    /// <summary>Registrations of this run answered with no id, one at or below 0, or one already given.</summary>
    public static int WithoutOwnId
    {
        get
        {
            lock (Ids)
                return _withoutOwnId;
        }
    }

    /// <summary>Registrations of this run answered with an id of their own.</summary>
    public static int DistinctIds
    {
        get
        {
            lock (Ids)
                return Ids.Count;
        }
    }

    /// <summary>A number of requests made by the request factory (given the request's number), spread over the clients.</summary>
    public static async Task<LoadResult> QueriesAsync(HttpClient http, int clients, int total, Func<int, HttpRequestMessage> request)
    {
        int next = -1;
        return await MeasureAsync(clients, async (_, sample) =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < total)
            {
                using var message = request(i);
                long start = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(message);
                await response.Content.ReadAsByteArrayAsync();
                sample.Add(start, response.IsSuccessStatusCode);
            }
        });
    }

    /// <summary>Runs the clients together and gathers their answers' times.</summary>
    private static async Task<LoadResult> MeasureAsync(int clients, Func<int, Sample, Task> client)
    {
        var samples = Enumerable.Range(0, clients).Select(_ => new Sample()).ToArray();
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(samples.Select((sample, i) => client(i, sample)));
        return LoadResult.Of(samples.SelectMany(s => s.Latencies).ToList(), samples.Sum(s => s.Errors), clock.Elapsed.TotalSeconds);
    }

    /// <summary>One client's answers: the time of each good one since its request was due, and the failures.</summary>
    private sealed class Sample
    {
        public List<double> Latencies { get; } = [];
        public int Errors { get; private set; }

        public void Add(long start, bool ok)
        {
            if (ok)
                Latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            else
                Errors++;
        }
    }
}
