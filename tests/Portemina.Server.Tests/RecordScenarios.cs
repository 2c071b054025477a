using System.Net;
using System.Net.Http.Json;
using Portemina.Online.Client;
using Portemina.Online.Contract;

namespace Portemina.Server.Tests;

/// <summary>One installation of the game: its store client, its record operations, its log and its key file.</summary>
internal sealed class Install : IDisposable
{
    public Install(Uri server, string keyPath)
    {
        Server = server;
        KeyPath = keyPath;
        Store = new BackendStoreClient(new OnlineSettings { ServerUrl = server, AppId = TestServices.AppId, RecordKeyPath = keyPath });
        // Log can be passed on here because property initializers run before the constructor body.
        Records = new UserRecords(Store, Log.Add);
    }

    public Uri Server { get; }
    public string KeyPath { get; }
    public BackendStoreClient Store { get; }
    public UserRecords Records { get; }
    public List<string> Log { get; } = [];

    /// <summary>Starts an operation and pumps until its answer arrives.</summary>
    public Task<T> Answer<T>(Action<Action<T>> start) => Answers([this], [start]).ContinueWith(t => t.Result[0], TaskScheduler.Default);

    /// <summary>
    /// Starts all operations before the first pump, so their requests can overlap, then pumps each
    /// installation in turn. Results stand in the order of the starts, not of arrival. The counter
    /// has no lock, so callbacks must not run at the same time. An operation that calls back twice
    /// would be counted twice and could end the wait early.
    /// </summary>
    public static async Task<T[]> Answers<T>(Install[] installs, Action<Action<T>>[] starts)
    {
        var results = new T[starts.Length];
        int done = 0;
        for (int i = 0; i < starts.Length; i++)
        {
            // The callbacks run after the loop has moved on, and a for loop shares one i among its
            // lambdas. Without the copy they would all use the final i, which is past the end of
            // the array.
            int k = i;
            starts[i](r =>
            {
                results[k] = r;
                done++;
            });
        }
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (done < starts.Length)
        {
            foreach (var install in installs)
                install.Store.Pump();
            // An answer that never comes ends the test after 30 seconds with the count so far,
            // instead of hanging the run.
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"{done} of {starts.Length} answers arrived");
            await Task.Delay(2);
        }
        return results;
    }

    /// <summary>
    /// Reads through the rival lookup, so it takes any id and does not touch the key file. The "!"
    /// checks nothing at run time: if no record was found, the caller gets null.
    /// </summary>
    public async Task<UserRecord> Own(int id) =>
        (await Answer<RecordLookup>(a => Records.LookupRival(id, a))).First!;

    /// <summary>Saves a new record directly (for seeding); the service numbers it.</summary>
    public Task<StoreAnswer<RecordObject>> Create(string name) =>
        Answer<StoreAnswer<RecordObject>>(a => Store.Save(new RecordObject(UserClass.Name).Set(UserClass.Username, name), a));

    /// <summary>The lobby's own lookup, with the id the game stored.</summary>
    public Task<RecordLookup> LookupOwn(int storedUserId) => Answer<RecordLookup>(a => Records.LookupOwn(storedUserId, a));

    /// <summary>The same installation (its key file) pointed at another service.</summary>
    public Install MovedTo(Uri server) => new(server, KeyPath);

    /// <summary>
    /// Releases the store client and leaves the key file, so another Install on the same path can
    /// still use it.
    /// </summary>
    public void Dispose() => Store.Dispose();
}

/// <summary>The players' records, run against SQLite and against PostgreSQL.</summary>
internal static class RecordScenarios
{
    /// <summary>
    /// The name picks the folder of the key file, so a different name is a different player, while
    /// the same name in the same folder would share one record.
    /// </summary>
    private static Install NewInstall(Uri server, string folder, string name) => new(server, Path.Combine(folder, name, "record.key"));

    public static async Task FirstVisitRegistersTheNextIdAsNoName(Uri server)
    {
        string folder = TestServices.TempFolder();
        using var seed = NewInstall(server, folder, "seed");
        for (int id = 1; id <= 3; id++)
            Assert.Equal(id, (await seed.Create("P" + id)).Value!.GetInt(UserClass.Id));
        using var player = NewInstall(server, folder, "player");

        var first = await player.LookupOwn(-1);

        Assert.Equal(LookupStatus.Registered, first.Status);
        Assert.Equal(new UserRecord(first.First!.ObjectId, 4, "NoName", 0, 0, 0, 0), first.First);
        Assert.Equal([RecordTexts.NoData, RecordTexts.IdChosen, RecordTexts.RegistrationSucceeded], player.Log);
        string key = System.Text.Json.JsonDocument.Parse(await File.ReadAllTextAsync(player.KeyPath)).RootElement
            .GetProperty("services").GetProperty(await TestServices.ServiceIdAsync(server)).GetProperty("recordKey").GetString()!;
        Assert.True(key.Length >= 32);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(player.KeyPath));

        var again = await player.LookupOwn(4);
        Assert.Equal(LookupStatus.Found, again.Status);
        Assert.Equal(first.First.ObjectId, again.First!.ObjectId);
        Assert.DoesNotContain(player.Log, line => line.Contains(key, StringComparison.Ordinal));
    }

    /// <summary>
    /// Ids a client sends are not taken: a record planted ahead of the count, or at −1, gets the next id like any
    /// other, and fresh installations register their own records past it.
    /// </summary>
    public static async Task PlantedIdsAreNotTaken(Uri server)
    {
        string folder = TestServices.TempFolder();
        using var http = new HttpClient { BaseAddress = server };
        foreach (int planted in new[] { 3, -1, int.MaxValue })
        {
            using var response = await http.PostAsJsonAsync(RecordsPaths.Create(UserClass.Name), new { values = new { id = planted, username = "Squatter" } });
            Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        }
        var installs = Enumerable.Range(0, 4).Select(i => NewInstall(server, folder, "fresh" + i)).ToArray();
        try
        {
            var answers = new List<RecordLookup>();
            foreach (var install in installs)
                answers.Add(await install.LookupOwn(-1));

            Assert.All(answers, a => Assert.Equal((LookupStatus.Registered, "NoName"), (a.Status, a.First!.Username)));
            Assert.Equal([4, 5, 6, 7], answers.Select(a => a.First!.Id));
            using var reader = NewInstall(server, folder, "reader");
            var all = await reader.Answer<RankingAnswer>(a => reader.Records.QueryRanking(new RankingQuery(UserClass.Win, null), a));
            Assert.Equal(Enumerable.Range(1, 7), all.Records.Select(r => r.Id).Order());
        }
        finally
        {
            foreach (var i in installs)
                i.Dispose();
        }
    }

    /// <summary>Many installations registering at once, spread over one or more servers of one database.</summary>
    public static async Task SimultaneousRegistrationsGetDistinctIds(Uri[] servers, int count)
    {
        string folder = TestServices.TempFolder();
        // Deals the installations out in turn: with two servers, the even ones use the first and
        // the odd ones the second.
        var installs = Enumerable.Range(0, count).Select(i => NewInstall(servers[i % servers.Length], folder, "install" + i)).ToArray();
        try
        {
            var answers = await Install.Answers<RecordLookup>(installs,
                installs.Select(i => (Action<Action<RecordLookup>>)(a => i.Records.LookupOwn(-1, a))).ToArray());

            Assert.All(answers, a => Assert.Equal(LookupStatus.Registered, a.Status));
            // Sorted, the ids must be exactly 1 to count, which rules out duplicates and gaps
            // alike. It also means the database must be empty at the start.
            Assert.Equal(Enumerable.Range(1, count), answers.Select(a => a.First!.Id).Order());
            // Asks the last server, which must also count the records registered through the
            // others, as they share one database.
            using var http = new HttpClient { BaseAddress = servers[^1] };
            using var counted = await http.PostAsJsonAsync(RecordsPaths.Count(UserClass.Name), new { });
            Assert.Equal(count, (await counted.Content.ReadFromJsonAsync<CountAnswerDto>())!.Count);
        }
        finally
        {
            foreach (var i in installs)
                i.Dispose();
        }
    }

    /// <summary>
    /// An installation keeps one record per service: on a second service it registers anew and never reads or
    /// writes the record that has its old id there; back on the first, it finds its own again.
    /// </summary>
    public static async Task AClientMovedToAnotherServiceRegistersThere(Uri first, Uri second)
    {
        string folder = TestServices.TempFolder();
        // Another player registers first on the second service, so that the id the mover brings
        // along already belongs to somebody there.
        using var other = NewInstall(second, folder, "other");
        var theirs = (await other.LookupOwn(-1)).First!;
        other.Records.PushName(theirs.Id, "Bo");
        await WaitUntil(other, async () => (await other.Own(theirs.Id)).Username == "Bo");

        using var onFirst = NewInstall(first, folder, "mover");
        var mine = (await onFirst.LookupOwn(-1)).First!;
        // The rest proves nothing unless both services gave out the same id. With both empty at
        // the start, each gives 1.
        Assert.Equal(theirs.Id, mine.Id);

        using var onSecond = onFirst.MovedTo(second);
        // The stored id names the other player's record here. The key file has no entry for this
        // service, so the client must register and get a different id.
        var there = await onSecond.LookupOwn(mine.Id);
        Assert.Equal(LookupStatus.Registered, there.Status);
        Assert.NotEqual(theirs.Id, there.First!.Id);
        onSecond.Records.PushName(there.First.Id, "Mina");
        await WaitUntil(onSecond, async () => (await onSecond.Own(there.First.Id)).Username == "Mina");
        // The rename went to the mover's new record; the record with the old id keeps its name.
        Assert.Equal("Bo", (await other.Own(theirs.Id)).Username);

        using var back = onSecond.MovedTo(first);
        // Brings the second service's id back to the first. The record is still found by what the
        // key file holds for this service, not by the id passed in.
        var home = await back.LookupOwn(there.First.Id);
        Assert.Equal((LookupStatus.Found, mine.ObjectId), (home.Status, home.First!.ObjectId));
        // The name "Mina" was saved on the second service, so the record here is unchanged.
        Assert.Equal("NoName", home.First.Username);
    }

    /// <summary>
    /// A key file from before records were kept per service goes to the service that holds its object: another
    /// service gets a record of its own, and the old one still answers (and saves) on its own service.
    /// </summary>
    public static async Task AnOlderKeyFileGoesToTheServiceItWasMadeOn(Uri first, Uri second)
    {
        string folder = TestServices.TempFolder();
        using var maker = NewInstall(first, folder, "maker");
        var made = (await maker.LookupOwn(-1)).First!;
        var kept = System.Text.Json.JsonDocument.Parse(await File.ReadAllTextAsync(maker.KeyPath)).RootElement
            .GetProperty("services").GetProperty(await TestServices.ServiceIdAsync(first));
        string olderFile = Path.Combine(folder, "upgraded", "record.key");
        Directory.CreateDirectory(Path.GetDirectoryName(olderFile)!);
        await File.WriteAllTextAsync(olderFile, System.Text.Json.JsonSerializer.Serialize(new
        {
            ObjectId = kept.GetProperty("objectId").GetString(),
            RecordKey = kept.GetProperty("recordKey").GetString(),
        }));

        using var elsewhere = new Install(second, olderFile);
        Assert.Equal(LookupStatus.Registered, (await elsewhere.LookupOwn(made.Id)).Status);

        using var home = elsewhere.MovedTo(first);
        var found = await home.LookupOwn(made.Id);
        Assert.Equal((LookupStatus.Found, made.ObjectId), (found.Status, found.First!.ObjectId));
        home.Records.PushName(made.Id, "Upgraded");
        await WaitUntil(home, async () => (await home.Own(made.Id)).Username == "Upgraded");
        Assert.DoesNotContain(RecordTexts.RegistrationFailed, home.Log);
    }

    public static async Task ASaveWithoutTheRightKeyIsRefused(Uri server, bool wrongKey)
    {
        string folder = TestServices.TempFolder();
        using var owner = NewInstall(server, folder, "owner");
        var own = (await owner.LookupOwn(-1)).First!;
        using var intruder = NewInstall(server, folder, "intruder");
        // With wrongKey the intruder's file names the owner's object but holds a false key.
        // Otherwise the intruder has no key file at all.
        if (wrongKey)
            new RecordKeyFile(intruder.KeyPath).Write(await TestServices.ServiceIdAsync(server), new OwnRecord(own.Id, own.ObjectId, "not-the-key"));

        intruder.Records.PushName(own.Id, "hacked");
        // PushName takes no callback, so the refusal is seen through the line it adds to the log.
        await WaitForLog(intruder, RecordTexts.RegistrationFailed);
        var found = await intruder.Answer<StoreAnswer<IReadOnlyList<RecordObject>>>(a =>
            intruder.Store.Find(new RecordQuery(UserClass.Name).WhereEqualTo(UserClass.Id, own.Id), a));
        // Goes round UserRecords: the intruder can read the owner's object, but saving it through
        // the store client must fail as well.
        var direct = await intruder.Answer<StoreAnswer<RecordObject>>(a => intruder.Store.Save(found.Value![0].Set(UserClass.Win, 99), a));
        Assert.False(direct.Ok);
        // Compares the whole record, so neither the name nor the win count of 99 may have got
        // through.
        Assert.Equal(own, await owner.Own(own.Id));

        // The owner can, and a name is kept as the plain text it is.
        const string name = "<color=#ff0000>Mina</color>";
        owner.Records.PushName(own.Id, name);
        await WaitUntil(owner, async () => (await owner.Own(own.Id)).Username == name);
        Assert.DoesNotContain(RecordTexts.RegistrationFailed, owner.Log);
    }

    /// <summary>Finds with no limit, with a limit from one to the most, and with limits outside that, which are refused.</summary>
    public static async Task AFindGivesAsManyRecordsAsItsLimitAllows(Uri server)
    {
        using var http = new HttpClient { BaseAddress = server };
        for (int i = 0; i <= RecordKeys.DefaultLimit; i++)
        {
            using var r = await http.PostAsJsonAsync("/records/UserClass", new { values = new { username = "P" + i } });
            Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        }
        const int all = RecordKeys.DefaultLimit + 1;
        // (limit, records found; 0 when refused)
        (int? Limit, int Found)[] cases =
        [
            (null, RecordKeys.DefaultLimit), (1, 1), (2, 2), (RecordKeys.MaxLimit, all),
            (0, 0), (-1, 0), (RecordKeys.MaxLimit + 1, 0),
        ];
        foreach (var (limit, found) in cases)
        {
            using var response = await http.PostAsJsonAsync("/records/UserClass/find", new RecordQueryDto { Limit = limit });
            Assert.True((found > 0 ? HttpStatusCode.OK : HttpStatusCode.BadRequest) == response.StatusCode, $"limit {limit}: {response.StatusCode}");
            if (found > 0)
                Assert.True(found == (await response.Content.ReadFromJsonAsync<List<Dictionary<string, System.Text.Json.JsonElement>>>())!.Count, $"limit {limit}");
        }
    }

    public static async Task RankingsAreOrderedAndLimited(RunningServer running)
    {
        var server = running.Url;
        string folder = TestServices.TempFolder();
        using var seed = NewInstall(server, folder, "seed");
        // Wins 0..9 over 60 players: six players share each count; creation order breaks ties. Only the service counts
        // matches, so the counts are set in its database.
        for (int id = 1; id <= 60; id++)
        {
            Assert.Equal(id, (await seed.Create("P" + id)).Value!.GetInt(UserClass.Id));
            await TestServices.SetCountsAsync(running, id, win: id % 10, consecutive: id % 4, consecutiveMax: id);
        }

        var answers = new List<(RankingQuery Query, RankingAnswer Answer)>();
        seed.Records.QueryPanelRankings((q, a) => answers.Add((q, a)));
        await WaitUntil(seed, () => Task.FromResult(answers.Count == 6));

        foreach (var (query, answer) in answers)
        {
            Assert.True(answer.Ok);
            Assert.Equal(query.Limit ?? 60, answer.Records.Count);
            var expected = Enumerable.Range(1, 60)
                .OrderByDescending(id => query.ValueKey switch { UserClass.Win => id % 10, UserClass.Consecutive => id % 4, _ => id })
                .ThenBy(id => id)
                .Take(query.Limit ?? 60);
            Assert.Equal(expected, answer.Records.Select(r => r.Id));
        }
        var wins = answers.First(a => a.Query == UserRecords.PanelRankings[0]).Answer;
        // Player 19 has 9 wins, behind 9 (the first with 9 wins): second place.
        Assert.Equal(2, wins.OwnRow(19)!.Value.Rank);
        Assert.Null(wins.OwnRow(1000));
    }

    private static async Task WaitForLog(Install install, string line) =>
        await WaitUntil(install, () => Task.FromResult(install.Log.Contains(line)));

    /// <summary>
    /// Tests the condition before pumping, so one that already holds returns at once. Conditions
    /// may send requests of their own, which pump while they wait. After 15 seconds it fails with
    /// the installation's log, which tells what the client last did.
    /// </summary>
    private static async Task WaitUntil(Install install, Func<Task<bool>> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!await condition())
        {
            install.Store.Pump();
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("log: " + string.Join(", ", install.Log));
            await Task.Delay(5);
        }
    }
}
