using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.Logging;
using Portemina.Online.Contract;

namespace Portemina.Server.Tests;

/// <summary>The records on the embedded SQLite file (every run).</summary>
public sealed class SqliteRecordTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before the test body runs, hence the null! here.
    /// </summary>
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServices.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public Task FirstVisitRegistersTheNextIdAsNoName() => RecordScenarios.FirstVisitRegistersTheNextIdAsNoName(_server.Url);

    [Fact]
    public Task PlantedIdsAreNotTaken() => RecordScenarios.PlantedIdsAreNotTaken(_server.Url);

    [Fact]
    public Task TwoHundredSimultaneousRegistrationsGetDistinctIds() => RecordScenarios.SimultaneousRegistrationsGetDistinctIds([_server.Url], 200);

    [Fact]
    public async Task TheRehearsalAtStartRunsEveryRecordsEndpointAndWritesNothing()
    {
        var rehearsal = (Records.RecordsRehearsal)_server.Services.GetService(typeof(Records.RecordsRehearsal))!;
        // The rehearsal has to finish before the count below, or the zero would say nothing about
        // what it leaves behind.
        Assert.Equal(5, await rehearsal.Completion.WaitAsync(TimeSpan.FromSeconds(30)));
        using var http = new HttpClient { BaseAddress = _server.Url };
        var count = await http.PostAsJsonAsync(RecordsPaths.Count(UserClass.Name), new RecordQueryDto());
        Assert.Equal(0, (await count.Content.ReadFromJsonAsync<CountAnswerDto>())!.Count);
        // This scenario expects its first record to get id 1, so it also shows that the rehearsal
        // used up no ids.
        await RecordScenarios.FirstVisitRegistersTheNextIdAsNoName(_server.Url);
    }

    [Fact]
    public async Task TwoServersOnOneFileNumberTogether()
    {
        // One data folder for both servers means one database file, and so one service id and one
        // sequence of numbers.
        string folder = TestServices.TempFolder();
        await using var a = await TestServices.StartAsync(dataFolder: folder);
        await using var b = await TestServices.StartAsync(dataFolder: folder);
        Assert.Equal(await TestServices.ServiceIdAsync(a.Url), await TestServices.ServiceIdAsync(b.Url));
        await RecordScenarios.SimultaneousRegistrationsGetDistinctIds([a.Url, b.Url], 200);
    }

    [Fact]
    public async Task AClientMovedToAnotherServiceRegistersThere()
    {
        await using var second = await TestServices.StartAsync();
        // Guards the scenario: if both servers had the same service id, the client would rightly
        // find its record instead of registering.
        Assert.NotEqual(await TestServices.ServiceIdAsync(_server.Url), await TestServices.ServiceIdAsync(second.Url));
        await RecordScenarios.AClientMovedToAnotherServiceRegistersThere(_server.Url, second.Url);
    }

    [Fact]
    public async Task AnOlderKeyFileGoesToTheServiceItWasMadeOn()
    {
        await using var second = await TestServices.StartAsync();
        await RecordScenarios.AnOlderKeyFileGoesToTheServiceItWasMadeOn(_server.Url, second.Url);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public Task ASaveWithoutTheRightKeyIsRefused(bool wrongKey) => RecordScenarios.ASaveWithoutTheRightKeyIsRefused(_server.Url, wrongKey);

    [Fact]
    public Task AgreedResultsCountInBothRecords() => MatchScenarios.AgreedResultsCountInBothRecords(_server.Url);

    [Theory]
    [MemberData(nameof(MatchScenarios.Attempts), MemberType = typeof(MatchScenarios))]
    public Task AttemptLeavesEveryRankingUnchanged(string attempt) => MatchScenarios.AttemptLeavesEveryRankingUnchanged(_server.Url, attempt);

    [Fact]
    public Task RankingsAreOrderedAndLimited() => RecordScenarios.RankingsAreOrderedAndLimited(_server);

    [Theory]
    [InlineData("/records/UserClass%3B%20DROP%20TABLE%20user_class/find", "{}")]
    [InlineData("/records/UserClass/find", """{"whereEqual":{"id = id OR 1=1 --":1}}""")]
    [InlineData("/records/UserClass/find", """{"orderByDescending":"win\" DESC; DELETE FROM user_class; --"}""")]
    [InlineData("/records/UserClass/find", """{"whereEqual":{"id":"1 OR 1=1"}}""")]
    [InlineData("/records/UserClass/find", """{"limit":0}""")]
    [InlineData("/records/UserClass/find", """{"limit":100000}""")]
    [InlineData("/records/UserClass/count", """{"whereEqual":{"key_hash":"x"}}""")]
    [InlineData("/records/UserClass/find", """{"whereEqual":{"objectId":7}}""")]
    [InlineData("/records/UserClass", """{"values":{"objectId":"mine","rank":1}}""")]
    [InlineData("/records/UserClass", """{"values":{"id":2,"username":"a name far longer than sixty-four characters, which the store does not keep"}}""")]
    [InlineData("/records/UserClass", """{"values": {"username": "ミ\ud800ナ", "if": 0, "objectId": ""}}""")] // found by the fuzzer
    [InlineData("/records/UserClass/find", """{"whereEqual":{"username":"\udc00"}}""")]
    [InlineData("/records/UserClass/find", """{"whereEqual":{"\ud800":1}}""")]
    [InlineData("/records/UserClass/find", """{"orderByDescending":"\ud800"}""")]
    [InlineData("/records/UserClass/count", """{"whereEqual":{"username":"\ud800"}}""")]
    [InlineData("/records/UserClass/count", """{"whereEqual":{"\ud800x":"Mina"}}""")]
    [InlineData("/records/UserClass", """{"values":{"\ud800":"Mina"}}""")]
    public async Task RequestsOutsideTheSchemaAreRefused(string path, string body)
    {
        using var http = new HttpClient { BaseAddress = _server.Url };
        using var seeded = await http.PostAsJsonAsync("/records/UserClass", new { values = new { username = "Mina" } });
        Assert.Equal(HttpStatusCode.Created, seeded.StatusCode);

        using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(path, content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var all = await http.PostAsJsonAsync("/records/UserClass/count", new { });
        Assert.Equal(1, (await all.Content.ReadFromJsonAsync<CountAnswerDto>())!.Count);
    }

    [Fact]
    public async Task IdsCannotBeChanged()
    {
        using var http = new HttpClient { BaseAddress = _server.Url };
        using var first = await http.PostAsJsonAsync("/records/UserClass", new { values = new { id = 5 } });
        var created = (await first.Content.ReadFromJsonAsync<CreateAnswerDto>())!;
        // The client asked for 5, but the service numbers the record itself, and the first one is
        // 1.
        Assert.Equal(1, created.Id);

        using var move = new HttpRequestMessage(HttpMethod.Put, RecordsPaths.Save(UserClass.Name, created.ObjectId))
        {
            Content = JsonContent.Create(new { values = new { id = 2 } }),
        };
        // Sends the right key, so the refusal below is about the id and not about missing rights.
        move.Headers.Add(RecordsPaths.RecordKeyHeader, created.RecordKey);
        using var moved = await http.SendAsync(move);
        Assert.Equal(HttpStatusCode.BadRequest, moved.StatusCode);
    }

    [Theory]
    [InlineData("/records/UserClass/find", "{\"whereEqual\":{\"username\":\"\xFF\xFE\"}}")]
    [InlineData("/records/UserClass", "{\"values\":{\"username\":\"Mi\xC3\"}}")]
    [InlineData("/records/UserClass", "{\"values\":{\"user\xE9name\":\"Mina\"}}")]
    public async Task ABodyThatIsNotUtf8IsRefused(string path, string latin1Body)
    {
        using var http = new HttpClient { BaseAddress = _server.Url };
        using var content = new ByteArrayContent(System.Text.Encoding.Latin1.GetBytes(latin1Body));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");

        using var response = await http.PostAsync(path, content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("UTF-8", (await response.Content.ReadFromJsonAsync<ErrorDto>())!.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ABodyTooLargeIsRefusedWithoutAnErrorInTheLog()
    {
        using var log = LogCapture.On(_server);
        using var http = new HttpClient { BaseAddress = _server.Url };

        using var response = await http.PostAsJsonAsync("/records/UserClass", new { values = new { username = new string('a', 100_000) } });

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public Task AFindGivesAsManyRecordsAsItsLimitAllows() => RecordScenarios.AFindGivesAsManyRecordsAsItsLimitAllows(_server.Url);

    [Fact]
    public async Task FindAndCountByObjectIdGiveThatObjectOnly()
    {
        using var http = new HttpClient { BaseAddress = _server.Url };
        var ids = new List<string>();
        foreach (var name in new[] { "Aki", "Bo", "Chi" })
        {
            using var r = await http.PostAsJsonAsync("/records/UserClass", new { values = new { username = name } });
            ids.Add((await r.Content.ReadFromJsonAsync<CreateAnswerDto>())!.ObjectId);
        }

        // Asks for the second of three records, so an answer that ignored the filter, or took the
        // first or last row, would fail.
        using var found = await http.PostAsJsonAsync("/records/UserClass/find", new { whereEqual = new { objectId = ids[1] } });
        var rows = (await found.Content.ReadFromJsonAsync<List<Dictionary<string, System.Text.Json.JsonElement>>>())!;
        Assert.Equal("Bo", Assert.Single(rows)["username"].GetString());
        // An unknown object id is a valid question with the answer 0, unlike the number given as
        // objectId in the schema test, which is refused.
        using var none = await http.PostAsJsonAsync("/records/UserClass/count", new { whereEqual = new { objectId = "nobody" } });
        Assert.Equal(0, (await none.Content.ReadFromJsonAsync<CountAnswerDto>())!.Count);
        using var all = await http.PostAsJsonAsync("/records/UserClass/count", new { });
        Assert.Equal(3, (await all.Content.ReadFromJsonAsync<CountAnswerDto>())!.Count);
    }
}

/// <summary>The same records on PostgreSQL (when PORTEMINA_TEST_PG names one), each test in a schema of its own.</summary>
public sealed class PostgresRecordTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields stay null when no PostgreSQL database is configured, so disposal has to check
    /// them.
    /// </summary>
    private RunningServer? _server;
    private Func<Task>? _drop;

    /// <summary>
    /// Can be used only after InitializeAsync has started a server; without a configured database
    /// this throws.
    /// </summary>
    private Uri Url => _server!.Url;

    public async Task InitializeAsync()
    {
        if (TestServices.Postgres is not { } pg)
            return;
        var (connection, drop) = await TestServices.NewPostgresSchemaAsync(pg);
        // The schema exists from here on, so the way to drop it is kept before the server starts
        // on it.
        _drop = drop;
        _server = await TestServices.StartAsync(postgres: connection);
    }

    public async Task DisposeAsync()
    {
        // The server stops before its schema is dropped, as it may still be using the tables.
        if (_server is not null)
            await _server.DisposeAsync();
        if (_drop is not null)
            await _drop();
    }

    [PostgresFact]
    public Task FirstVisitRegistersTheNextIdAsNoName() => RecordScenarios.FirstVisitRegistersTheNextIdAsNoName(Url);

    [PostgresFact]
    public Task PlantedIdsAreNotTaken() => RecordScenarios.PlantedIdsAreNotTaken(Url);

    [PostgresFact]
    public Task TwoHundredSimultaneousRegistrationsGetDistinctIds() => RecordScenarios.SimultaneousRegistrationsGetDistinctIds([Url], 200);

    [PostgresFact]
    public async Task TwoServersOnOneDatabaseNumberTogether()
    {
        // Uses a further schema, apart from the one InitializeAsync made, so both servers start on
        // it together and empty.
        var (connection, drop) = await TestServices.NewPostgresSchemaAsync(TestServices.Postgres!);
        try
        {
            // Declared inside the try block, so both servers are disposed at its end, before the
            // finally block drops the schema they use.
            await using var a = await TestServices.StartAsync(postgres: connection);
            await using var b = await TestServices.StartAsync(postgres: connection);
            await RecordScenarios.SimultaneousRegistrationsGetDistinctIds([a.Url, b.Url], 200);
        }
        finally
        {
            await drop();
        }
    }

    [PostgresFact]
    public async Task AClientMovedToAnotherServiceRegistersThere()
    {
        // Started without a PostgreSQL connection, so the client moves between two services on
        // different kinds of storage.
        await using var second = await TestServices.StartAsync();
        await RecordScenarios.AClientMovedToAnotherServiceRegistersThere(Url, second.Url);
    }

    /// <summary>
    /// False tries a save with no key file at all, true one with a false key.
    /// </summary>
    [PostgresTheory]
    [InlineData(false)]
    [InlineData(true)]
    public Task ASaveWithoutTheRightKeyIsRefused(bool wrongKey) => RecordScenarios.ASaveWithoutTheRightKeyIsRefused(Url, wrongKey);

    [PostgresFact]
    public Task AgreedResultsCountInBothRecords() => MatchScenarios.AgreedResultsCountInBothRecords(Url);

    [PostgresTheory]
    [MemberData(nameof(MatchScenarios.Attempts), MemberType = typeof(MatchScenarios))]
    public Task AttemptLeavesEveryRankingUnchanged(string attempt) => MatchScenarios.AttemptLeavesEveryRankingUnchanged(Url, attempt);

    [PostgresFact]
    public Task RankingsAreOrderedAndLimited() => RecordScenarios.RankingsAreOrderedAndLimited(_server!);

    [PostgresFact]
    public Task AFindGivesAsManyRecordsAsItsLimitAllows() => RecordScenarios.AFindGivesAsManyRecordsAsItsLimitAllows(Url);
}

/// <summary>The witness of a match whose winner drops at its end, with held seats as the duel keeps them.</summary>
public sealed class MatchWitnessTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_winner_dropped_at_the_end_is_counted_whether_or_not_it_comes_back(bool comesBack)
    {
        await using var server = await TestServices.StartAsync(realtime: new Realtime.RealtimeOptions
        {
            ConnectionsPerAddress = 10_000,
            SeatHoldTime = TimeSpan.FromSeconds(comesBack ? 30 : 3),
            SeatSilenceTimeout = TimeSpan.FromSeconds(1),
        });
        await MatchScenarios.TheWinnersDropAtTheEnd(server.Url, comesBack);
    }
}
