using System.Net;
using System.Net.Http.Json;
using Microsoft.Data.Sqlite;
using Portemina.Online.Client;
using Portemina.Online.Contract;
using Portemina.Server.Records;

namespace Portemina.Server.Tests;

/// <summary>The registration limit, a database from before the service numbered its records, and keys kept out of the log.</summary>
public sealed class RecordLimitTests
{
    [Fact]
    public void EachAddressGetsItsRegistrationsPerMinute()
    {
        var time = new MovableClock();
        var limiter = new RegistrationLimiter(2, time, Microsoft.Extensions.Logging.Abstractions.NullLogger<RegistrationLimiter>.Instance);
        bool Take(string address) => limiter.TryTake(IPAddress.Parse(address), out _);

        Assert.Equal([true, true, false], new[] { Take("10.0.0.1"), Take("::ffff:10.0.0.1"), Take("10.0.0.1") });
        Assert.True(Take("10.0.0.2"));
        // one IPv6 network of /64 is one client, however many addresses it uses
        Assert.Equal([true, true, false, true], new[] { Take("2001:db8::1"), Take("2001:db8::2:3"), Take("2001:db8::ffff"), Take("2001:db8:0:1::1") });
        Assert.False(limiter.TryTake(IPAddress.Parse("10.0.0.1"), out var retry));
        Assert.InRange(retry, TimeSpan.FromSeconds(59), TimeSpan.FromMinutes(1));

        time.MoveOn(TimeSpan.FromSeconds(59));
        Assert.False(Take("10.0.0.1"));
        time.MoveOn(TimeSpan.FromSeconds(1));
        Assert.True(Take("10.0.0.1"));
        Assert.Equal(4, limiter.Refused);
        Assert.True(new RegistrationLimiter(0, time, Microsoft.Extensions.Logging.Abstractions.NullLogger<RegistrationLimiter>.Instance)
            .TryTake(IPAddress.Loopback, out _));
    }

    [Fact]
    public async Task RegistrationsPastTheLimitAreRefusedWithAReasonAndOneLogLine()
    {
        await using var server = await TestServices.StartAsync(registrationsPerMinute: 3);
        using var log = LogCapture.On(server);
        using var http = new HttpClient { BaseAddress = server.Url };

        var statuses = new List<HttpStatusCode>();
        HttpResponseMessage? refused = null;
        for (int i = 0; i < 8; i++)
        {
            var r = await http.PostAsJsonAsync(RecordsPaths.Create(UserClass.Name), new { values = new { username = "P" + i } });
            statuses.Add(r.StatusCode);
            refused ??= r.StatusCode == HttpStatusCode.TooManyRequests ? r : null;
        }

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Created, 3).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 5)), statuses);
        Assert.InRange(int.Parse(refused!.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture), 1, 60);
        Assert.Contains("too many new records", (await refused.Content.ReadFromJsonAsync<ErrorDto>())!.Error, StringComparison.Ordinal);
        Assert.Single(log.Entries, e => e.Message.Contains("Registrations refused for 127.0.0.1", StringComparison.Ordinal));
        using var counted = await http.PostAsJsonAsync(RecordsPaths.Count(UserClass.Name), new { });
        Assert.Equal(3, (await counted.Content.ReadFromJsonAsync<CountAnswerDto>())!.Count);
    }

    /// <summary>
    /// A text escaping half of a character, sent again and again to create, find and count: each is a bad request
    /// with its reason, and the log holds one line for the client, no error and no trace.
    /// </summary>
    [Fact]
    public async Task AFloodOfLoneSurrogatesIsRefusedWithOneLogLine()
    {
        await using var server = await TestServices.StartAsync(verboseLog: true);
        using var log = LogCapture.On(server);
        using var http = new HttpClient { BaseAddress = server.Url };
        string[] bodies =
        [
            """{"values":{"username":"\ud800"}}""",
            """{"whereEqual":{"username":"\ud800"}}""",
            """{"whereEqual":{"username":"\ud800"}}""",
        ];
        string[] paths = [RecordsPaths.Create(UserClass.Name), RecordsPaths.Find(UserClass.Name), RecordsPaths.Count(UserClass.Name)];
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 300; i++)
        {
            using var body = new StringContent(bodies[i % 3], System.Text.Encoding.UTF8, "application/json");
            using var r = await http.PostAsync(paths[i % 3], body);
            statuses.Add(r.StatusCode);
            if (i < 3)
                Assert.Contains("half of a character", (await r.Content.ReadFromJsonAsync<ErrorDto>())!.Error, StringComparison.Ordinal);
        }

        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.BadRequest, s));
        Assert.Single(log.Entries, e => e.Message.Contains("refused", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Error || e.Exception is not null);
    }

    [Fact]
    public async Task FindsAndCountsPastTheLimitAreRefusedWithAReasonAndOneLogLine()
    {
        await using var server = await TestServices.StartAsync(recordReadsPerMinute: 5);
        using var log = LogCapture.On(server);
        using var http = new HttpClient { BaseAddress = server.Url };

        var statuses = new List<HttpStatusCode>();
        HttpResponseMessage? refused = null;
        for (int i = 0; i < 9; i++)
        {
            var r = await http.PostAsJsonAsync(i % 2 == 0 ? RecordsPaths.Find(UserClass.Name) : RecordsPaths.Count(UserClass.Name), new { });
            statuses.Add(r.StatusCode);
            refused ??= r.StatusCode == HttpStatusCode.TooManyRequests ? r : null;
        }

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 4)), statuses);
        Assert.InRange(int.Parse(refused!.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture), 1, 60);
        Assert.Contains("too many finds and counts", (await refused.Content.ReadFromJsonAsync<ErrorDto>())!.Error, StringComparison.Ordinal);
        Assert.Single(log.Entries, e => e.Message.Contains("Finds and counts refused for 127.0.0.1", StringComparison.Ordinal));
        // registering is limited on its own
        using var created = await http.PostAsJsonAsync(RecordsPaths.Create(UserClass.Name), new { values = new { username = "Mina" } });
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
    }

    [Fact]
    public async Task ADatabaseFromBeforeKeepsItsRecordsAndNumbersPastThem()
    {
        string folder = TestServices.TempFolder();
        // The older table has to be complete before the server starts, since the server opens
        // records.db in this folder.
        await using (var c = new SqliteConnection("Data Source=" + Path.Combine(folder, "records.db")))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // ids 1 and 2 as the game counted them, one squatting ahead of the count, and one planted at −1
            cmd.CommandText = """
                CREATE TABLE "user_class" (row_id INTEGER PRIMARY KEY AUTOINCREMENT, object_id TEXT NOT NULL UNIQUE, key_hash TEXT NOT NULL,
                  "id" INTEGER NOT NULL UNIQUE, "username" TEXT NOT NULL, "win" INTEGER NOT NULL, "lose" INTEGER NOT NULL,
                  "consecutive" INTEGER NOT NULL, "consecutive_max" INTEGER NOT NULL);
                INSERT INTO "user_class" (object_id, key_hash, id, username, win, lose, consecutive, consecutive_max) VALUES
                  ('a', 'x', 1, 'Aki', 3, 1, 2, 2), ('b', 'x', 2, 'Bo', 0, 0, 0, 0), ('s', 'x', 4, 'Squatter', 0, 0, 0, 0), ('m', 'x', -1, 'Planted', 9, 0, 9, 9);
                """;
            await cmd.ExecuteNonQueryAsync();
        }
        // Disposing a pooled SQLite connection can leave the file open; clearing the pools closes
        // it before the server takes over.
        SqliteConnection.ClearAllPools();
        await using var server = await TestServices.StartAsync(dataFolder: folder);
        // Two key paths make two separate players, so each lookup registers a record of its own.
        using var fresh = new Install(server.Url, Path.Combine(folder, "fresh", "record.key"));
        using var second = new Install(server.Url, Path.Combine(folder, "second", "record.key"));

        var first = await fresh.LookupOwn(-1);
        var next = await second.LookupOwn(-1);

        // The highest old id is 4, so the new records get 5 and 6; the gap at 3 stays unfilled.
        Assert.Equal((LookupStatus.Registered, "NoName", 5), (first.Status, first.First!.Username, first.First.Id));
        Assert.Equal(6, next.First!.Id);
        Assert.Equal(("Aki", 3), ((await fresh.Own(1)).Username, (await fresh.Own(1)).Win));
        using var http = new HttpClient { BaseAddress = server.Url };
        using var counted = await http.PostAsJsonAsync(RecordsPaths.Count(UserClass.Name), new { });
        // Four old rows, the one at −1 included, and two new ones.
        Assert.Equal(6, (await counted.Content.ReadFromJsonAsync<CountAnswerDto>())!.Count);
    }

    [Fact]
    public async Task NoRecordKeyReachesTheLog()
    {
        await using var server = await TestServices.StartAsync(verboseLog: true);
        using var log = LogCapture.On(server);
        string folder = TestServices.TempFolder();
        using var player = new Install(server.Url, Path.Combine(folder, "player", "record.key"));
        var own = (await player.LookupOwn(-1)).First!;
        player.Records.PushName(own.Id, "Mina");
        for (int i = 0; i < 500 && (await player.Own(own.Id)).Username != "Mina"; i++)
            player.Store.Pump();

        string key = new RecordKeyFile(player.KeyPath).For(await TestServices.ServiceIdAsync(server.Url))!.RecordKey!;
        Assert.NotEmpty(log.Entries);
        Assert.DoesNotContain(log.Entries, e => (e.Message + e.Exception).Contains(key, StringComparison.Ordinal));
    }
}
