using Portemina.Online.Client;
using Portemina.Online.Contract;

namespace Portemina.Server.Tests;

/// <summary>One installation of the game: its store client, its record operations, its log and its key file.</summary>
internal sealed class Install : IDisposable
{
    public Install(Uri server, string keyPath)
    {
        KeyPath = keyPath;
        Store = new BackendStoreClient(new OnlineSettings { ServerUrl = server, AppId = TestServices.AppId, RecordKeyPath = keyPath });
        Records = new UserRecords(Store, Log.Add);
    }

    public string KeyPath { get; }
    public BackendStoreClient Store { get; }
    public UserRecords Records { get; }
    public List<string> Log { get; } = [];

    /// <summary>Starts an operation and pumps until its answer arrives.</summary>
    public Task<T> Answer<T>(Action<Action<T>> start) => Answers([this], [start]).ContinueWith(t => t.Result[0], TaskScheduler.Default);

    public static async Task<T[]> Answers<T>(Install[] installs, Action<Action<T>>[] starts)
    {
        var results = new T[starts.Length];
        int done = 0;
        for (int i = 0; i < starts.Length; i++)
        {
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
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"{done} of {starts.Length} answers arrived");
            await Task.Delay(2);
        }
        return results;
    }

    public async Task<UserRecord> Own(int id) =>
        (await Answer<RecordLookup>(a => Records.LookupRival(id, a))).First!;

    /// <summary>Saves a new record directly (for seeding), with the given values.</summary>
    public Task<StoreAnswer<RecordObject>> Create(int id, string name, int win = 0, int consecutive = 0, int consecutiveMax = 0) =>
        Answer<StoreAnswer<RecordObject>>(a => Store.Save(new RecordObject(UserClass.Name)
            .Set(UserClass.Id, id).Set(UserClass.Username, name).Set(UserClass.Win, win)
            .Set(UserClass.Consecutive, consecutive).Set(UserClass.ConsecutiveMax, consecutiveMax), a));

    public void Dispose() => Store.Dispose();
}

/// <summary>The players' records, run against SQLite and against PostgreSQL.</summary>
internal static class RecordScenarios
{
    private static Install NewInstall(Uri server, string folder, string name) => new(server, Path.Combine(folder, name, "record.key"));

    public static async Task FirstVisitRegistersTheNextIdAsNoName(Uri server)
    {
        string folder = TestServices.TempFolder();
        using var seed = NewInstall(server, folder, "seed");
        for (int id = 1; id <= 3; id++)
            Assert.True((await seed.Create(id, "P" + id)).Ok);
        using var player = NewInstall(server, folder, "player");

        var first = await player.Answer<RecordLookup>(a => player.Records.LookupOwn(-1, a));

        Assert.Equal(LookupStatus.Registered, first.Status);
        Assert.Equal(new UserRecord(first.First!.ObjectId, 4, "NoName", 0, 0, 0, 0), first.First);
        Assert.Equal([RecordTexts.NoData, RecordTexts.IdChosen, RecordTexts.RegistrationSucceeded], player.Log);
        string key = System.Text.Json.JsonDocument.Parse(File.ReadAllText(player.KeyPath)).RootElement.GetProperty("RecordKey").GetString()!;
        Assert.True(key.Length >= 32);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(player.KeyPath));

        var again = await player.Answer<RecordLookup>(a => player.Records.LookupOwn(4, a));
        Assert.Equal(LookupStatus.Found, again.Status);
        Assert.Equal(first.First.ObjectId, again.First!.ObjectId);
        Assert.DoesNotContain(player.Log, line => line.Contains(key, StringComparison.Ordinal));
    }

    public static async Task TwentySimultaneousRegistrationsGetTwentyIds(Uri server)
    {
        string folder = TestServices.TempFolder();
        var installs = Enumerable.Range(0, 20).Select(i => NewInstall(server, folder, "install" + i)).ToArray();
        try
        {
            var answers = await Install.Answers<RecordLookup>(installs,
                installs.Select(i => (Action<Action<RecordLookup>>)(a => i.Records.LookupOwn(-1, a))).ToArray());

            Assert.All(answers, a => Assert.Equal(LookupStatus.Registered, a.Status));
            Assert.Equal(Enumerable.Range(1, 20), answers.Select(a => a.First!.Id).Order());
            using var reader = NewInstall(server, folder, "reader");
            var all = await reader.Answer<RankingAnswer>(a => reader.Records.QueryRanking(new RankingQuery(UserClass.Win, null), a));
            Assert.Equal(20, all.Records.Count);
        }
        finally
        {
            foreach (var i in installs)
                i.Dispose();
        }
    }

    public static async Task ASaveWithoutTheRightKeyIsRefused(Uri server, bool wrongKey)
    {
        string folder = TestServices.TempFolder();
        using var owner = NewInstall(server, folder, "owner");
        var own = (await owner.Answer<RecordLookup>(a => owner.Records.LookupOwn(-1, a))).First!;
        using var intruder = NewInstall(server, folder, "intruder");
        if (wrongKey)
            new RecordKeyFile(intruder.KeyPath).Write(own.ObjectId!, "not-the-key");

        intruder.Records.PushName(own.Id, "hacked");
        await WaitForLog(intruder, RecordTexts.RegistrationFailed);
        var found = await intruder.Answer<StoreAnswer<IReadOnlyList<RecordObject>>>(a =>
            intruder.Store.Find(new RecordQuery(UserClass.Name).WhereEqualTo(UserClass.Id, own.Id), a));
        var direct = await intruder.Answer<StoreAnswer<RecordObject>>(a => intruder.Store.Save(found.Value![0].Set(UserClass.Win, 99), a));
        Assert.False(direct.Ok);
        Assert.Equal(own, await owner.Own(own.Id));

        // The owner can, and a name is kept as the plain text it is.
        const string name = "<color=#ff0000>Mina</color>";
        owner.Records.PushName(own.Id, name);
        await WaitUntil(owner, async () => (await owner.Own(own.Id)).Username == name);
        Assert.DoesNotContain(RecordTexts.RegistrationFailed, owner.Log);
    }

    public static async Task StreaksCountUpAndALossEndsOnlyTheStreak(Uri server)
    {
        string folder = TestServices.TempFolder();
        using var player = NewInstall(server, folder, "player");
        using var rival = NewInstall(server, folder, "rival");
        var me = (await player.Answer<RecordLookup>(a => player.Records.LookupOwn(-1, a))).First!;
        var them = (await rival.Answer<RecordLookup>(a => rival.Records.LookupOwn(-1, a))).First!;
        rival.Records.PushName(them.Id, "Rival");
        await WaitUntil(rival, async () => (await rival.Own(them.Id)).Username == "Rival");
        var mine = await player.Answer<StoreAnswer<IReadOnlyList<RecordObject>>>(a =>
            player.Store.Find(new RecordQuery(UserClass.Name).WhereEqualTo(UserClass.Id, me.Id), a));
        var start = await player.Answer<StoreAnswer<RecordObject>>(a => player.Store.Save(mine.Value![0].Set(UserClass.ConsecutiveMax, 2), a));
        Assert.True(start.Ok, start.Error);

        foreach (var (won, expected) in new[]
        {
            (true, (Win: 1, Lose: 0, Streak: 1, Best: 2)),
            (true, (Win: 2, Lose: 0, Streak: 2, Best: 2)),
            (true, (Win: 3, Lose: 0, Streak: 3, Best: 3)),
            (false, (Win: 3, Lose: 1, Streak: 0, Best: 3)),
        })
        {
            IReadOnlyList<UserRecord>? rivalSeen = null;
            var counted = await player.Answer<IReadOnlyList<UserRecord>>(a => player.Records.CountMatch(me.Id, them.Id, won, r => rivalSeen = r, a));
            Assert.Equal((expected.Win, expected.Lose, expected.Streak, expected.Best), (counted[0].Win, counted[0].Lose, counted[0].Consecutive, counted[0].ConsecutiveMax));
            await WaitUntil(player, async () => (await player.Own(me.Id)) is { } r && (r.Win, r.Lose, r.Consecutive, r.ConsecutiveMax) == expected);
            // the rival's record is a request of its own and may answer after ours
            await WaitUntil(player, () => Task.FromResult(rivalSeen != null));
            Assert.Equal("Rival", Assert.Single(rivalSeen!).Username);
        }
        Assert.Equal((0, 0), ((await rival.Own(them.Id)).Win, (await rival.Own(them.Id)).Lose));
    }

    public static async Task RankingsAreOrderedAndLimited(Uri server)
    {
        string folder = TestServices.TempFolder();
        using var seed = NewInstall(server, folder, "seed");
        // Wins 0..9 over 60 players: six players share each count; creation order breaks ties.
        for (int id = 1; id <= 60; id++)
            Assert.True((await seed.Create(id, "P" + id, win: id % 10, consecutive: id % 4, consecutiveMax: id)).Ok);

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
