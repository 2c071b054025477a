using System.Net;
using System.Net.Http.Json;
using Portemina.Online.Contract;

namespace Portemina.Server.Tests;

/// <summary>The records on the embedded SQLite file (every run).</summary>
public sealed class SqliteRecordTests : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServices.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public Task FirstVisitRegistersTheNextIdAsNoName() => RecordScenarios.FirstVisitRegistersTheNextIdAsNoName(_server.Url);

    [Fact]
    public Task TwentySimultaneousRegistrationsGetTwentyIds() => RecordScenarios.TwentySimultaneousRegistrationsGetTwentyIds(_server.Url);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public Task ASaveWithoutTheRightKeyIsRefused(bool wrongKey) => RecordScenarios.ASaveWithoutTheRightKeyIsRefused(_server.Url, wrongKey);

    [Fact]
    public Task StreaksCountUpAndALossEndsOnlyTheStreak() => RecordScenarios.StreaksCountUpAndALossEndsOnlyTheStreak(_server.Url);

    [Fact]
    public Task RankingsAreOrderedAndLimited() => RecordScenarios.RankingsAreOrderedAndLimited(_server.Url);

    [Theory]
    [InlineData("/records/UserClass%3B%20DROP%20TABLE%20user_class/find", "{}")]
    [InlineData("/records/UserClass/find", """{"whereEqual":{"id = id OR 1=1 --":1}}""")]
    [InlineData("/records/UserClass/find", """{"orderByDescending":"win\" DESC; DELETE FROM user_class; --"}""")]
    [InlineData("/records/UserClass/find", """{"whereEqual":{"id":"1 OR 1=1"}}""")]
    [InlineData("/records/UserClass/find", """{"limit":0}""")]
    [InlineData("/records/UserClass/find", """{"limit":100000}""")]
    [InlineData("/records/UserClass/count", """{"whereEqual":{"key_hash":"x"}}""")]
    [InlineData("/records/UserClass", """{"values":{"username":"no id"}}""")]
    [InlineData("/records/UserClass", """{"values":{"id":2,"username":"a name far longer than sixty-four characters, which the store does not keep"}}""")]
    public async Task RequestsOutsideTheSchemaAreRefused(string path, string body)
    {
        using var http = new HttpClient { BaseAddress = _server.Url };
        using var seeded = await http.PostAsJsonAsync("/records/UserClass", new { values = new { id = 1, username = "Mina" } });
        Assert.Equal(HttpStatusCode.Created, seeded.StatusCode);

        using var response = await http.PostAsync(path, new StringContent(body, System.Text.Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var all = await http.PostAsJsonAsync("/records/UserClass/count", new { });
        Assert.Equal(1, (await all.Content.ReadFromJsonAsync<CountAnswerDto>())!.Count);
    }

    [Fact]
    public async Task IdsAreUniqueAndCannotBeChanged()
    {
        using var http = new HttpClient { BaseAddress = _server.Url };
        using var first = await http.PostAsJsonAsync("/records/UserClass", new { values = new { id = 1 } });
        var created = (await first.Content.ReadFromJsonAsync<CreateAnswerDto>())!;
        using var twin = await http.PostAsJsonAsync("/records/UserClass", new { values = new { id = 1 } });
        Assert.Equal(HttpStatusCode.Conflict, twin.StatusCode);

        using var move = new HttpRequestMessage(HttpMethod.Put, RecordsPaths.Save(UserClass.Name, created.ObjectId))
        {
            Content = JsonContent.Create(new { values = new { id = 2 } }),
        };
        move.Headers.Add(RecordsPaths.RecordKeyHeader, created.RecordKey);
        using var moved = await http.SendAsync(move);
        Assert.Equal(HttpStatusCode.BadRequest, moved.StatusCode);
    }
}

/// <summary>The same records on PostgreSQL (when PORTEMINA_TEST_PG names one), each test in a schema of its own.</summary>
public sealed class PostgresRecordTests : IAsyncLifetime
{
    private RunningServer? _server;
    private Func<Task>? _drop;

    private Uri Url => _server!.Url;

    public async Task InitializeAsync()
    {
        if (TestServices.Postgres is not { } pg)
            return;
        var (connection, drop) = await TestServices.NewPostgresSchemaAsync(pg);
        _drop = drop;
        _server = await TestServices.StartAsync(postgres: connection);
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
        if (_drop is not null)
            await _drop();
    }

    [PostgresFact]
    public Task FirstVisitRegistersTheNextIdAsNoName() => RecordScenarios.FirstVisitRegistersTheNextIdAsNoName(Url);

    [PostgresFact]
    public Task TwentySimultaneousRegistrationsGetTwentyIds() => RecordScenarios.TwentySimultaneousRegistrationsGetTwentyIds(Url);

    [PostgresTheory]
    [InlineData(false)]
    [InlineData(true)]
    public Task ASaveWithoutTheRightKeyIsRefused(bool wrongKey) => RecordScenarios.ASaveWithoutTheRightKeyIsRefused(Url, wrongKey);

    [PostgresFact]
    public Task StreaksCountUpAndALossEndsOnlyTheStreak() => RecordScenarios.StreaksCountUpAndALossEndsOnlyTheStreak(Url);

    [PostgresFact]
    public Task RankingsAreOrderedAndLimited() => RecordScenarios.RankingsAreOrderedAndLimited(Url);
}
