using System.Diagnostics;
using Portemina.Online.Contract;
using StackExchange.Redis;

namespace Portemina.Server.Tests;

/// <summary>
/// Server processes of their own, sharing one Redis, one of them killed (SIGKILL) or stalled (SIGSTOP) under its
/// players. Run by .ci/server-crash.sh (PORTEMINA_TEST_PROCESS_CRASH=1, with the test Redis).
/// </summary>
public sealed class ProcessCrashTests
{
    private const double DeadAfterSeconds = 3;
    private const double HoldSeconds = 6;

    private static ServerProcess Start(string prefix) => ServerProcess.Standalone(new()
    {
        ["Portemina__RedisConnection"] = TestServices.Redis!,
        ["Portemina__RedisPrefix"] = prefix,
        ["Portemina__Realtime__ProcessDeadAfter"] = TimeSpan.FromSeconds(DeadAfterSeconds).ToString(),
        ["Portemina__Realtime__SeatHoldTime"] = TimeSpan.FromSeconds(HoldSeconds).ToString(),
    });

    private static string NewPrefix() => "portemina-test:" + Guid.NewGuid().ToString("N") + ":";

    /// <summary>The two players of a room, one on the process that will fail (keeping its seat), one on the other.</summary>
    private static async Task<(RawHub Duelist, RawHub Rival, JoinAnswer Join, string Room)> CrossPairAsync(Uri failing, Uri live, string prefix)
    {
        string room = "crash-duel-" + Guid.NewGuid().ToString("N");
        var duelist = await RawHub.ConnectAsync(failing);
        var rival = await RawHub.ConnectAsync(live);
        var join = await duelist.JoinAsync(room);
        Assert.True((await rival.JoinAsync(room)).Ok);
        Assert.True(await duelist.KeepBeatingAsync());
        await KeepingNotedAsync(prefix, room);
        return (duelist, rival, join, room);
    }

    /// <summary>The store heard that the room's first player keeps its seat (noted once, not at each heartbeat).</summary>
    private static async Task KeepingNotedAsync(string prefix, string room)
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(TestServices.Redis!);
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!(await redis.GetDatabase().ListGetByIndexAsync(prefix + "room:" + room + ":m", 0)).ToString().EndsWith("|1|0", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < deadline, "the store never heard that the seat is kept");
            await Task.Delay(20);
        }
    }

    [ProcessCrashFact]
    public async Task The_players_of_a_killed_process_are_dropped_within_seconds_and_nobody_meets_them_after()
    {
        string prefix = NewPrefix();
        using var doomed = Start(prefix);
        using var live = Start(prefix);
        var doomedUrl = await doomed.ListeningAsync();
        var liveUrl = await live.ListeningAsync();

        // On the process that dies: a free-match player waiting alone, the creator of a named room waiting alone, and a
        // duelist keeping its seat whose rival plays through the other process.
        await using var waiting = await RawHub.ConnectAsync(doomedUrl);
        Assert.True((await waiting.FreeMatchAsync()).Ok);
        string named = "crash-named-" + Guid.NewGuid().ToString("N");
        await using var creator = await RawHub.ConnectAsync(doomedUrl);
        var created = await creator.JoinAsync(named);
        var (duelist, rival, duelJoin, duelRoom) = await CrossPairAsync(doomedUrl, liveUrl, prefix);
        await using var _ = duelist;
        await using var __ = rival;

        var sinceKill = Stopwatch.StartNew();
        doomed.Kill();

        // Found out within 10 s: the duelist's seat is held for it, as its lost link would have it.
        await rival.Until(s => s.Players.Any(p => p.UserId == duelist.UserId && p.Away), "the duelist's seat held");
        Assert.True(sinceKill.Elapsed < TimeSpan.FromSeconds(10), $"found out after {sinceKill.Elapsed.TotalSeconds:F1} s");

        // Nobody meets a gone player: a free match opens a room of its own, the named room is made afresh.
        await using var newcomer = await RawHub.ConnectAsync(liveUrl);
        var free = await newcomer.FreeMatchAsync();
        Assert.Equal([newcomer.UserId], free.Room!.Players.Select(p => p.UserId));
        await using var friend = await RawHub.ConnectAsync(liveUrl);
        var again = await friend.JoinAsync(named);
        Assert.Equal([friend.UserId], again.Room!.Players.Select(p => p.UserId));
        Assert.NotEqual(created.Room!.Token, again.Room.Token);

        // The held seat comes back through the live process, under the duelist's identity.
        await using var back = await RawHub.ConnectAsync(liveUrl);
        var taken = await back.TakeAsync(new SeatClaim(duelRoom, duelJoin.Room!.Token, duelJoin.SeatToken!));
        Assert.True(taken.Ok, taken.Error);
        Assert.All(taken.Room!.Players, p => Assert.False(p.Away));
        Assert.Contains(taken.Room.Players, p => p.UserId == duelist.UserId);

        // And so it stays once the process is back: the one waiting now meets the newcomer, never the gone player.
        using var restarted = Start(prefix);
        await using var late = await RawHub.ConnectAsync(await restarted.ListeningAsync());
        var lateJoin = await late.FreeMatchAsync();
        Assert.Equal(new[] { newcomer.UserId, late.UserId }.Order(), lateJoin.Room!.Players.Select(p => p.UserId).Order());
    }

    /// <summary>
    /// A process stalled past the dead time is taken for dead and its players dropped; when it runs again it finds it
    /// was forgotten and closes their connections, so that no seat has two: the duelist comes back through the other.
    /// </summary>
    [ProcessCrashFact]
    public async Task A_process_stalled_past_the_dead_time_lets_its_players_go_when_it_runs_again()
    {
        if (!OperatingSystem.IsLinux())
            return;
        string prefix = NewPrefix();
        using var stalled = Start(prefix);
        using var live = Start(prefix);
        var stalledUrl = await stalled.ListeningAsync();
        var liveUrl = await live.ListeningAsync();
        var (duelist, rival, duelJoin, duelRoom) = await CrossPairAsync(stalledUrl, liveUrl, prefix);
        await using var _ = duelist;
        await using var __ = rival;

        stalled.Signal("STOP");
        try
        {
            await rival.Until(s => s.Players.Any(p => p.UserId == duelist.UserId && p.Away), "the duelist's seat held");
        }
        finally
        {
            stalled.Signal("CONT");
        }
        await Frames.Until(() => !duelist.IsOpen, [], "the stalled process to close the connection it no longer speaks for");

        await using var back = await RawHub.ConnectAsync(liveUrl);
        var taken = await back.TakeAsync(new SeatClaim(duelRoom, duelJoin.Room!.Token, duelJoin.SeatToken!));
        Assert.True(taken.Ok, taken.Error);
        await rival.Until(s => s.Players.Count == 2 && s.Players.All(p => !p.Away), "the duelist back");
    }

    /// <summary>A storm of 40 take-backs of one seat, alternating between two server processes of their own: one connection is left.</summary>
    [ProcessCrashFact]
    public async Task A_storm_of_take_backs_over_two_server_processes_leaves_the_seat_one_connection()
    {
        string prefix = NewPrefix();
        using var first = Start(prefix);
        using var second = Start(prefix);
        Uri[] urls = [await first.ListeningAsync(), await second.ListeningAsync()];
        await SeatScenarios.OneConnectionPerSeat(i => urls[i % 2], takers: 40);
    }
}

/// <summary>Runs only where asked (PORTEMINA_TEST_PROCESS_CRASH=1), with the test Redis where it needs it: these tests start, kill and stall processes.</summary>
public sealed class ProcessCrashFactAttribute : FactAttribute
{
    public ProcessCrashFactAttribute(bool needsRedis = true, bool needsRoot = false)
    {
        if (Environment.GetEnvironmentVariable("PORTEMINA_TEST_PROCESS_CRASH") != "1")
            Skip = "PORTEMINA_TEST_PROCESS_CRASH is not 1 (.ci/server-crash.sh runs these)";
        else if (needsRedis && TestServices.Redis is null)
            Skip = "PORTEMINA_TEST_REDIS is not set";
        else if (needsRoot && (!OperatingSystem.IsLinux() || Environment.UserName != "root"))
            Skip = "needs root on Linux (it mounts a small file system)";
    }
}
