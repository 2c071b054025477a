using System.Net;
using System.Net.Http.Json;
using Portemina.Online.Client;
using Portemina.Online.Contract;
using Portemina.Tests.Shared;

namespace Portemina.Server.Tests;

/// <summary>A player as the game is one: its installation's record and key, and its phone on the rooms hub.</summary>
internal sealed class Contender : IAsyncDisposable
{
    private Contender(Install install, Player phone, UserRecord record)
    {
        Install = install;
        Phone = phone;
        Record = record;
    }

    public Install Install { get; }
    public Player Phone { get; }
    public UserRecord Record { get; }
    public int Id => Record.Id;

    /// <param name="phoneServer">Where the phone connects, when not straight to the service (through a proxy the test cuts).</param>
    public static async Task<Contender> StartAsync(Uri server, string folder, string name, Uri? phoneServer = null)
    {
        var install = new Install(server, Path.Combine(folder, name, "record.key"));
        var record = (await install.LookupOwn(-1)).First!;
        var phone = new Player(new OnlineSettings
        {
            ServerUrl = phoneServer ?? server, AppId = TestServices.AppId, SeatLinkTimeout = TimeSpan.FromSeconds(1.5), StreamInterval = TimeSpan.FromMilliseconds(20),
        }, "Players", "Enemies");
        await phone.ConnectAsync();
        return new Contender(install, phone, record);
    }

    /// <summary>Names its record for its seat, as the lobby does on entering a room, and waits until the service has it.</summary>
    public async Task NameRecordAsync(Contender other)
    {
        bool asked = false;
        Install.Store.OwnRecordClaim(Id, claim =>
        {
            Assert.True(claim.Ok, claim.Error);
            Phone.Client.ClaimRecord(claim.Value!);
            asked = true;
        });
        await Frames.Until(() => asked, [Phone], "the record's claim", () => Install.Store.Pump());
        await Frames.Settle(Phone, other.Phone);
    }

    public async ValueTask DisposeAsync()
    {
        await Phone.DisposeAsync();
        Install.Dispose();
    }
}

/// <summary>
/// The service as the witness of the duels it relays: a match counts in both records when it was played (a turn
/// completed) and the phones agree, or one reports and the other is gone; anything a phone may write, or report
/// otherwise, leaves every ranking as it was. Run against SQLite and PostgreSQL.
/// </summary>
internal static class MatchScenarios
{
    /// <summary>Two contenders meet in a hidden room (the first is its master) and name their records.</summary>
    public static async Task<(Contender Master, Contender Guest)> MeetAsync(Uri server, string folder, string a = "a", string b = "b", bool name = true)
    {
        var master = await Contender.StartAsync(server, folder, a);
        var guest = await Contender.StartAsync(server, folder, b);
        string room = "match-" + Guid.NewGuid().ToString("N");
        master.Phone.Client.CreateRoom(room, new RoomOptions { IsVisible = false });
        await Frames.Until(() => master.Phone.Client.InRoom, [master.Phone, guest.Phone], "create the room");
        guest.Phone.Client.JoinOrCreateRoom(room, new RoomOptions { IsVisible = false });
        await Frames.Until(() => guest.Phone.Client.InRoom && master.Phone.Client.PlayerList.Count == 2, [master.Phone, guest.Phone], "both in the room");
        if (name)
        {
            await master.NameRecordAsync(guest);
            await guest.NameRecordAsync(master);
        }
        return (master, guest);
    }

    /// <summary>A turn as the duel relays it: the other phone answers the show, the master ends the turn.</summary>
    public static async Task PlayTurnAsync(Contender master, Contender guest)
    {
        guest.Phone.Client.Call("Enemies", "ChangeRivalTrun", CallTarget.MasterClient);
        await Frames.Settle(guest.Phone, master.Phone);
        master.Phone.Client.Call("Enemies", "StageCount", CallTarget.Others);
        await Frames.Settle(master.Phone, guest.Phone);
    }

    /// <summary>A phone reports its result (through the game's client) and the service has taken or refused it.</summary>
    public static async Task ReportAsync(Contender c, Contender other, MatchOutcome outcome)
    {
        c.Phone.Client.ReportResult(outcome);
        await Frames.Settle(c.Phone, other.Phone);
    }

    public static async Task LeaveAsync(Contender c)
    {
        c.Phone.Client.LeaveRoom();
        await Frames.Until(() => !c.Phone.Client.InRoom, [c.Phone], "leave the room");
    }

    /// <summary>The three rankings as the panel reads them: every record's id and value, in order.</summary>
    public static async Task<string> RankingsAsync(Uri server)
    {
        using var http = new HttpClient { BaseAddress = server };
        var text = new List<string>();
        foreach (string key in new[] { UserClass.Win, UserClass.Lose, UserClass.Consecutive, UserClass.ConsecutiveMax })
        {
            using var response = await http.PostAsJsonAsync(RecordsPaths.Find(UserClass.Name), new RecordQueryDto { OrderByDescending = key });
            var rows = await response.Content.ReadFromJsonAsync<List<Dictionary<string, System.Text.Json.JsonElement>>>();
            text.Add(key + ": " + string.Join(" ", rows!.Select(r => r[UserClass.Id].GetInt32() + "=" + r[key].GetInt32())));
        }
        return string.Join("; ", text);
    }

    /// <summary>Waits for what the service counts after its answer (the count is written in the next batch of the book).</summary>
    public static async Task<UserRecord> RecordWhenAsync(Contender c, Func<UserRecord, bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (true)
        {
            var r = await c.Install.Own(c.Id);
            if (condition(r))
                return r;
            Assert.True(DateTime.UtcNow < deadline, "the record never became what was expected: " + r);
            await Task.Delay(20);
        }
    }

    /// <summary>What a phone, or a client no one here wrote, may try; each leaves every ranking unchanged.</summary>
    public static readonly TheoryData<string> Attempts = new()
    {
        "a direct write of win",
        "a report without a relayed duel",
        "a report for a room the player was not in",
        "two reports that disagree",
        "the same report twice",
        "a record named once the match is played",
    };

    public static async Task AttemptLeavesEveryRankingUnchanged(Uri server, string attempt)
    {
        string folder = TestServices.TempFolder();
        var (a, b) = await MeetAsync(server, folder, name: attempt != "a record named once the match is played");
        await using var _ = a;
        await using var __ = b;
        if (attempt is not ("a direct write of win" or "a report without a relayed duel"))
            await PlayTurnAsync(a, b);
        if (attempt == "the same report twice")
        {
            await ReportAsync(a, b, MatchOutcome.Won);
            await ReportAsync(b, a, MatchOutcome.Lost);
            await RecordWhenAsync(b, r => r.Lose == 1);
        }
        string before = await RankingsAsync(server);

        switch (attempt)
        {
            case "a direct write of win":
                var mine = await a.Install.Answer<StoreAnswer<IReadOnlyList<RecordObject>>>(x =>
                    a.Install.Store.Find(new RecordQuery(UserClass.Name).WhereEqualTo(UserClass.Id, a.Id), x));
                var written = await a.Install.Answer<StoreAnswer<RecordObject>>(x => a.Install.Store.Save(mine.Value![0].Set(UserClass.Win, 9999), x));
                Assert.StartsWith("403: 'win' is counted by the service", written.Error, StringComparison.Ordinal);
                using (var http = new HttpClient { BaseAddress = server })
                {
                    using var created = await http.PostAsJsonAsync(RecordsPaths.Create(UserClass.Name), new { values = new { username = "Top", win = 9999, consecutiveMax = 50 } });
                    Assert.Equal(HttpStatusCode.Forbidden, created.StatusCode);
                }
                await ReportAsync(a, b, MatchOutcome.Won);
                await LeaveAsync(b);
                break;
            case "a report without a relayed duel":
                // calls of other names do not make a turn, nor does the master's end of a turn the other never answered
                a.Phone.Client.Call("Enemies", "TimeCountRPC", CallTarget.All);
                a.Phone.Client.Call("Enemies", "StageCount", CallTarget.Others);
                b.Phone.Client.Call("Players", "Center", CallTarget.Others);
                b.Phone.Client.Call("Enemies", "StageCount", CallTarget.Others);
                await ReportAsync(a, b, MatchOutcome.Won);
                await ReportAsync(b, a, MatchOutcome.Lost);
                await LeaveAsync(b);
                Assert.Contains(a.Phone.Log, l => l.Contains(RealtimeErrors.NoTurnPlayed, StringComparison.Ordinal));
                break;
            case "a report for a room the player was not in":
                await using (var outsider = await RawHub.ConnectAsync(server))
                {
                    Assert.Equal(RealtimeErrors.NotInRoom, (await outsider.ReportAsync(new ResultReport(1, MatchOutcome.Won))).Error);
                    long own = (await outsider.JoinAsync("elsewhere-" + Guid.NewGuid().ToString("N"))).Room!.Token;
                    // every other room of this service, the played one among them
                    for (long token = 1; token < own; token++)
                        Assert.Equal(RealtimeErrors.NotThisRoom, (await outsider.ReportAsync(new ResultReport(token, MatchOutcome.Won))).Error);
                    Assert.Equal(RealtimeErrors.NoTurnPlayed, (await outsider.ReportAsync(new ResultReport(own, MatchOutcome.Won))).Error);
                }
                await LeaveAsync(b);
                break;
            case "two reports that disagree":
                await ReportAsync(a, b, MatchOutcome.Won);
                await ReportAsync(b, a, MatchOutcome.Won);
                await LeaveAsync(a);
                await LeaveAsync(b);
                break;
            case "the same report twice":
                await ReportAsync(a, b, MatchOutcome.Won);
                await ReportAsync(b, a, MatchOutcome.Lost);
                Assert.Contains(a.Phone.Log, l => l.Contains(RealtimeErrors.AlreadyReported, StringComparison.Ordinal));
                break;
            case "a record named once the match is played":
                await a.NameRecordAsync(b);
                Assert.Contains(a.Phone.Log, l => l.Contains(RealtimeErrors.RecordTooLate, StringComparison.Ordinal));
                await ReportAsync(a, b, MatchOutcome.Won);
                await LeaveAsync(b);
                break;
        }

        // A settled match is written in the book's next batch: a fresh match played after it shows that batch is past.
        var (c, d) = await MeetAsync(server, folder, "c", "d");
        await using var ___ = c;
        await using var ____ = d;
        await PlayTurnAsync(c, d);
        await ReportAsync(c, d, MatchOutcome.Won);
        await ReportAsync(d, c, MatchOutcome.Lost);
        await RecordWhenAsync(d, r => r.Lose == 1);
        string after = await RankingsAsync(server);
        Assert.Equal(Without(before, c, d), Without(after, c, d));
    }

    /// <summary>Both phones agree, or one reports and the other has gone: the service counts both records, streaks included.</summary>
    public static async Task AgreedResultsCountInBothRecords(Uri server)
    {
        string folder = TestServices.TempFolder();
        var a = await Contender.StartAsync(server, folder, "a");
        var b = await Contender.StartAsync(server, folder, "b");
        await using var _ = a;
        await using var __ = b;
        // (a's result, b's result or null: b leaves without a word) → a's and b's records after
        foreach (var (aSaw, bSaw, aAfter, bAfter) in new (MatchOutcome, MatchOutcome?, (int, int, int, int), (int, int, int, int))[]
        {
            (MatchOutcome.Won, MatchOutcome.Lost, (1, 0, 1, 1), (0, 1, 0, 0)),
            (MatchOutcome.Won, null, (2, 0, 2, 2), (0, 2, 0, 0)),
            (MatchOutcome.Lost, MatchOutcome.Won, (2, 1, 0, 2), (1, 2, 1, 1)),
            (MatchOutcome.Won, MatchOutcome.Lost, (3, 1, 1, 2), (1, 3, 0, 1)),
            (MatchOutcome.Won, null, (4, 1, 2, 2), (1, 4, 0, 1)),
            (MatchOutcome.Won, MatchOutcome.Lost, (5, 1, 3, 3), (1, 5, 0, 1)),
            (MatchOutcome.BothLost, MatchOutcome.BothLost, (5, 2, 0, 3), (1, 6, 0, 1)),
            (MatchOutcome.Lost, null, (5, 3, 0, 3), (2, 6, 1, 1)),
        })
        {
            await PlayMatchAsync(a, b, aSaw, bSaw);
            Assert.Equal(aAfter, Counts(await RecordWhenAsync(a, r => Counts(r) == aAfter)));
            Assert.Equal(bAfter, Counts(await RecordWhenAsync(b, r => Counts(r) == bAfter)));
        }
    }

    /// <summary>
    /// The winner's link drops at the end of the match: the loser reports and leaves, and the room stays for the held
    /// seat. The winner back within the hold finds it and reports, and both records count; a winner who never comes back
    /// is counted all the same once its hold runs out, on the loser's report.
    /// </summary>
    public static async Task TheWinnersDropAtTheEnd(Uri server, bool comesBack)
    {
        string folder = TestServices.TempFolder();
        await using var proxy = new LoopbackProxy(server);
        var winner = await Contender.StartAsync(server, folder, "winner", proxy.Url);
        var loser = await Contender.StartAsync(server, folder, "loser");
        await using var _ = winner;
        await using var __ = loser;
        string room = "drop-at-the-end-" + Guid.NewGuid().ToString("N");
        winner.Phone.Client.CreateRoom(room, new RoomOptions { IsVisible = false });
        await Frames.Until(() => winner.Phone.Client.InRoom, [winner.Phone, loser.Phone], "create the room");
        loser.Phone.Client.JoinOrCreateRoom(room, new RoomOptions { IsVisible = false });
        await Frames.Until(() => loser.Phone.Client.InRoom && winner.Phone.Client.PlayerList.Count == 2, [winner.Phone, loser.Phone], "both in the room");
        await winner.NameRecordAsync(loser);
        await loser.NameRecordAsync(winner);
        winner.Phone.Client.KeepSeat = loser.Phone.Client.KeepSeat = true;
        await PlayTurnAsync(winner, loser);
        // long enough for a heartbeat to reach the service
        await Frames.For(TimeSpan.FromSeconds(0.8), [winner.Phone, loser.Phone]);

        proxy.Cut();
        string winnerId = winner.Phone.Client.LocalUserId!;
        await Frames.Until(() => loser.Phone.Client.PlayerList.Any(p => p.UserId == winnerId && p.Away), [winner.Phone, loser.Phone], "the winner's seat held");
        // as the result screen does: the report, then the leave (the service takes them in that order)
        loser.Phone.Client.ReportResult(MatchOutcome.Lost);
        loser.Phone.Client.KeepSeat = false;
        await LeaveAsync(loser);
        if (comesBack)
        {
            proxy.Mend();
            await Frames.Until(() => !winner.Phone.Client.IsReconnecting && winner.Phone.Client.InRoom, [winner.Phone], "the winner back in its room", timeoutMs: 30000);
            // The loser's leave may reach the service just after the seat was taken: its room state then follows the answer.
            await Frames.Until(() => winner.Phone.Client.PlayerList.Select(p => p.UserId).SequenceEqual([winnerId]), [winner.Phone], "the loser gone from the winner's room");
            winner.Phone.Client.ReportResult(MatchOutcome.Won);
            await Frames.For(TimeSpan.FromSeconds(0.2), [winner.Phone]);
        }
        Assert.Equal((1, 0, 1, 1), Counts(await RecordWhenAsync(winner, r => r.Win == 1)));
        Assert.Equal((0, 1, 0, 0), Counts(await RecordWhenAsync(loser, r => r.Lose == 1)));
        if (comesBack)
            Assert.DoesNotContain(winner.Phone.Log, l => l.Contains("refused", StringComparison.Ordinal));
    }

    private static async Task PlayMatchAsync(Contender a, Contender b, MatchOutcome aSaw, MatchOutcome? bSaw)
    {
        string room = "streak-" + Guid.NewGuid().ToString("N");
        a.Phone.Client.CreateRoom(room, new RoomOptions { IsVisible = false });
        await Frames.Until(() => a.Phone.Client.InRoom, [a.Phone, b.Phone], "create the room");
        b.Phone.Client.JoinOrCreateRoom(room, new RoomOptions { IsVisible = false });
        await Frames.Until(() => b.Phone.Client.InRoom && a.Phone.Client.PlayerList.Count == 2, [a.Phone, b.Phone], "both in the room");
        await a.NameRecordAsync(b);
        await b.NameRecordAsync(a);
        await PlayTurnAsync(a, b);
        await ReportAsync(a, b, aSaw);
        if (bSaw is { } seen)
            await ReportAsync(b, a, seen);
        await LeaveAsync(b);
        await LeaveAsync(a);
    }

    private static (int, int, int, int) Counts(UserRecord r) => (r.Win, r.Lose, r.Consecutive, r.ConsecutiveMax);

    /// <summary>The rankings with the control match's two records left out.</summary>
    private static string Without(string rankings, params Contender[] left) =>
        string.Join("; ", rankings.Split("; ").Select(ranking =>
        {
            var (key, rows) = (ranking[..ranking.IndexOf(':', StringComparison.Ordinal)], ranking[(ranking.IndexOf(':', StringComparison.Ordinal) + 2)..].Split(' ', StringSplitOptions.RemoveEmptyEntries));
            return key + ": " + string.Join(" ", rows.Where(r => left.All(c => !r.StartsWith(c.Id + "=", StringComparison.Ordinal))));
        }));
}
