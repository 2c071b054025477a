using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using Portemina.Bench.Records;
using Portemina.Online.Contract;

// Registrations at load from many clients at once, then rankings, counts and look-ups as the table grows,
// against the standalone server (its own process, production settings but for the per-address registration limit, lifted: every client is on loopback) on SQLite or PostgreSQL.
//   dotnet run -c Release --project bench/Portemina.Bench.Records -- [--store sqlite|postgres] [--clients 64] [--seconds 10] [--sizes 10000,1000000]
// PostgreSQL: the connection string in PORTEMINA_BENCH_PG (or PORTEMINA_TEST_PG, as .ci/server-services.sh sets it).

string store = Option("--store", "sqlite");
int clients = int.Parse(Option("--clients", "64"), CultureInfo.InvariantCulture);
double seconds = double.Parse(Option("--seconds", "10"), CultureInfo.InvariantCulture);
int[] sizes = Option("--sizes", "10000,1000000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
string? postgres = store == "postgres"
    ? Environment.GetEnvironmentVariable("PORTEMINA_BENCH_PG") ?? Environment.GetEnvironmentVariable("PORTEMINA_TEST_PG")
      ?? throw new InvalidOperationException("set PORTEMINA_BENCH_PG to a PostgreSQL connection string")
    : null;
string folder = Path.Combine(Path.GetTempPath(), "portemina-bench-records", Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
Func<Task>? dropSchema = null;
if (postgres is not null)
    (postgres, dropSchema) = await Portemina.Tests.Shared.PostgresSchema.NewAsync(postgres, "bench_");

int failures = 0;
try
{
    await using var server = await RecordsServer.StartAsync(folder, postgres);
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = server.Url };
    Console.WriteLine($"records bench: {store}, {clients} clients, {seconds} s of registrations, server GC (production settings; the per-address registration limit lifted), {Environment.ProcessorCount} cores, load average {LoadAverage()}");

    await Load.RegistrationsAsync(http, clients, TimeSpan.FromSeconds(5)); // warm-up: JIT tiers, pools, the first pages
    var flat = await Load.RegistrationsAsync(http, clients, TimeSpan.FromSeconds(seconds));
    Console.WriteLine($"registrations flat out: {Figures(flat)}");
    // The rate is the total over all clients: at 2000/s with 64 clients, each one sends every 64 /
    // 2000 s = 32 ms.
    double target = postgres is null ? 2000 : 5000;
    var paced = await Load.RegistrationsAsync(http, clients, TimeSpan.FromSeconds(seconds), target);
    // The rate counts successful answers only and may fall 2% short, so a target of 2000 passes
    // from 1960/s.
    bool pass = paced.PerSecond >= target * 0.98 && paced.P99 < 20 && paced.Errors == 0;
    if (!pass)
        failures++;
    Console.WriteLine($"registrations at {target:0}/s: {Figures(paced)} ({(pass ? "pass" : "FAIL")}: {target:0}/s held, p99 < 20 ms)");

    Console.WriteLine();
    Console.WriteLine("| records | top 50 by wins p50/p99 ms | own row (first 100) p50/p99 ms | count p50/p99 ms | by id p50/p99 ms | registrations/s, p99 ms |");
    Console.WriteLine("|---|---|---|---|---|---|");
    var timings = new List<double[]>();
    foreach (int size in sizes)
    {
        var seed = Stopwatch.StartNew();
        await Seeder.FillToAsync(postgres, Path.Combine(folder, "records.db"), size);
        await Console.Error.WriteLineAsync($"seeded {size} records in {seed.Elapsed.TotalSeconds:0.0} s");
        Func<int, HttpRequestMessage>[] queries =
        [
            _ => Post(RecordsPaths.Find(UserClass.Name), new { orderByDescending = UserClass.Win, limit = 50 }),
            _ => Post(RecordsPaths.Find(UserClass.Name), new { orderByDescending = UserClass.Consecutive }),
            _ => Post(RecordsPaths.Count(UserClass.Name), new { }),
            i => Post(RecordsPaths.Find(UserClass.Name), new { whereEqual = new { id = 1 + (i * 7919 % size) } }),
        ];
        foreach (var query in queries)
            await Load.QueriesAsync(http, 16, 500, query); // the pages each one reads, in memory first
        var top = await Load.QueriesAsync(http, 16, 2000, queries[0]);
        var own = await Load.QueriesAsync(http, 16, 2000, queries[1]);
        var count = await Load.QueriesAsync(http, 16, 2000, queries[2]);
        var byId = await Load.QueriesAsync(http, 16, 2000, queries[3]);
        var more = await Load.RegistrationsAsync(http, clients, TimeSpan.FromSeconds(3));
        Console.WriteLine($"| {size:N0} | {top.P50:0.00} / {top.P99:0.00} | {own.P50:0.00} / {own.P99:0.00} | {count.P50:0.00} / {count.P99:0.00} | " +
            $"{byId.P50:0.00} / {byId.P99:0.00} | {more.PerSecond:0}, {more.P99:0.00} |");
        timings.Add([top.P50, own.P50, count.P50, byId.P50]);
        if (top.Errors + own.Errors + count.Errors + byId.Errors + more.Errors > 0)
            failures++;
    }
    bool distinct = Load.WithoutOwnId == 0;
    if (!distinct)
        failures++;
    Console.WriteLine($"\nregistrations answered: {Load.DistinctIds:N0} distinct ids, {Load.WithoutOwnId} without an id of their own ({(distinct ? "pass" : "FAIL")}: none)");
    if (timings.Count > 1)
    {
        // Indexes and the kept counter make these independent of the table's size: allow noise, not growth with it
        // (medians: a loaded machine's tail says more about the machine than about the table).
        double worst = timings[^1].Zip(timings[0], (large, small) => large / Math.Max(small, 0.5)).Max();
        bool level = worst < 3;
        if (!level)
            failures++;
        Console.WriteLine($"\nlargest median growth from {sizes[0]:N0} to {sizes[^1]:N0} records: {worst:0.0}x ({(level ? "pass" : "FAIL")}: < 3x)");
    }

    HttpRequestMessage Post(string path, object body) => new(HttpMethod.Post, path) { Content = JsonContent.Create(body) };

    static string Figures(LoadResult r) => $"{r.Count} in {r.Seconds:0.0} s = {r.PerSecond:0}/s, p50 {r.P50:0.00} ms, p99 {r.P99:0.00} ms, max {r.Max:0.0} ms, {r.Errors} errors";
}
finally
{
    if (dropSchema is not null)
        await dropSchema();
    try
    {
        // A file still in use makes this throw; the folder is then left behind rather than losing
        // the run's result.
        Directory.Delete(folder, recursive: true);
    }
    catch (IOException)
    {
    }
}
return failures == 0 ? 0 : 1;

// The first field is the one-minute average; systems without this file show a question mark.
static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

string Option(string name, string fallback)
{
    // The value is the argument after the name, so a name that comes last falls back to the
    // default.
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
