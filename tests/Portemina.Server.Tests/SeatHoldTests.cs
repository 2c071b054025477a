using Portemina.Server.Realtime;

namespace Portemina.Server.Tests;

/// <summary>Seats held through a drop, on one server and on two sharing Redis (the player comes back through the other).</summary>
public sealed class SeatHoldTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_kept_seat_is_held_through_a_drop_and_taken_back_with_its_identity_master_and_kept_calls(bool keep)
    {
        await using var servers = await Servers.StartAsync(redis: false, hold: TimeSpan.FromSeconds(30));
        await SeatScenarios.HeldAndTakenBack(servers.Url, keep);
    }

    [RedisTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_kept_seat_is_taken_back_through_the_other_process(bool keep)
    {
        await using var servers = await Servers.StartAsync(redis: true, hold: TimeSpan.FromSeconds(30));
        await SeatScenarios.HeldAndTakenBack(servers.Url, keep);
    }

    [Fact]
    public async Task Past_the_hold_the_seat_is_gone_and_the_dropped_phone_is_disconnected()
    {
        // The hold must end inside the 4 second cut of HoldRunsOut: at 1 second the seat is given
        // up while the link is still down, so the player cannot return first.
        await using var servers = await Servers.StartAsync(redis: false, hold: TimeSpan.FromSeconds(1));
        await SeatScenarios.HoldRunsOut(servers.Url);
    }

    [RedisFact]
    public async Task Past_the_hold_the_seat_is_gone_on_every_process()
    {
        await using var servers = await Servers.StartAsync(redis: true, hold: TimeSpan.FromSeconds(1));
        await SeatScenarios.HoldRunsOut(servers.Url);
    }

    [Theory]
    [InlineData("full, then free", 60)]
    [InlineData("full to the hold's end", 15)]
    [InlineData("no such room", 60)]
    public async Task A_dropped_phone_refused_its_seat_tries_again_until_the_hold_runs_out_unless_the_room_is_gone(string refusal, int holdSeconds)
    {
        // the two players and one more: a third connection fills the service
        await using var service = await TestServices.StartAsync(realtime: new RealtimeOptions
        {
            ConnectionsPerAddress = 10_000, MaxConnections = 2,
            SeatHoldTime = TimeSpan.FromSeconds(holdSeconds), SeatSilenceTimeout = TimeSpan.FromSeconds(1),
        });
        await using var elsewhere = refusal == "no such room" ? await TestServices.StartAsync() : null;
        await SeatScenarios.SeatRefused(service, elsewhere, roomMadeFree: refusal == "full, then free");
    }

    [Fact]
    public async Task Only_the_seats_own_token_takes_it_back_and_a_stale_one_is_refused()
    {
        // Long enough for the refused claims and then the right one to arrive within the hold, yet
        // short enough for the second drop to expire well inside the 15 seconds RawHub.Until
        // waits.
        await using var servers = await Servers.StartAsync(redis: false, hold: TimeSpan.FromSeconds(1.5));
        await SeatScenarios.TokensAreChecked(servers.Url);
    }

    [RedisFact]
    public async Task Tokens_are_checked_the_same_across_processes()
    {
        await using var servers = await Servers.StartAsync(redis: true, hold: TimeSpan.FromSeconds(1.5));
        await SeatScenarios.TokensAreChecked(servers.Url);
    }

    [Fact]
    public async Task A_held_seat_keeps_its_room_for_the_player_to_come_back_to()
    {
        await using var servers = await Servers.StartAsync(redis: false, hold: TimeSpan.FromSeconds(8));
        await SeatScenarios.HeldSeatKeepsItsRoom(servers.Url);
    }

    [RedisFact]
    public async Task A_held_seat_keeps_its_room_on_every_process()
    {
        await using var servers = await Servers.StartAsync(redis: true, hold: TimeSpan.FromSeconds(8));
        await SeatScenarios.HeldSeatKeepsItsRoom(servers.Url);
    }

    [Fact]
    public async Task When_both_players_drop_the_room_stays_full_for_the_hold_then_closes()
    {
        await using var servers = await Servers.StartAsync(redis: false, hold: TimeSpan.FromSeconds(2));
        await SeatScenarios.BothDropAndTheRoomClosesWithTheirHolds(servers.Url);
    }

    [RedisFact]
    public async Task When_both_players_drop_the_room_closes_with_their_holds_on_every_process()
    {
        await using var servers = await Servers.StartAsync(redis: true, hold: TimeSpan.FromSeconds(2));
        await SeatScenarios.BothDropAndTheRoomClosesWithTheirHolds(servers.Url);
    }

    [Fact]
    public async Task A_storm_of_take_backs_leaves_the_seat_one_connection()
    {
        await using var servers = await Servers.StartAsync(redis: false, hold: TimeSpan.FromSeconds(30));
        await SeatScenarios.OneConnectionPerSeat(servers.Url, takers: 40);
    }

    [RedisFact]
    public async Task A_storm_of_take_backs_over_two_processes_leaves_the_seat_one_connection()
    {
        await using var servers = await Servers.StartAsync(redis: true, hold: TimeSpan.FromSeconds(30));
        await SeatScenarios.OneConnectionPerSeat(servers.Url, takers: 40);
    }

    [Fact]
    public async Task A_link_that_falls_silent_is_taken_as_dropped_on_both_ends_and_the_seat_comes_back()
    {
        await using var servers = await Servers.StartAsync(redis: false, hold: TimeSpan.FromSeconds(30));
        await SeatScenarios.SilentLink(servers.Url);
    }

    [RedisFact]
    public async Task A_silent_link_is_caught_and_comes_back_across_processes()
    {
        await using var servers = await Servers.StartAsync(redis: true, hold: TimeSpan.FromSeconds(30));
        await SeatScenarios.SilentLink(servers.Url);
    }
}

/// <summary>One service, or two processes' worth of it sharing one Redis; <c>Url(i)</c> alternates between them.</summary>
internal sealed class Servers : IAsyncDisposable
{
    private readonly List<RunningServer> _running = [];

    public static async Task<Servers> StartAsync(bool redis, TimeSpan hold)
    {
        var servers = new Servers();
        var limits = new RealtimeOptions { ConnectionsPerAddress = 10_000, SeatHoldTime = hold, SeatSilenceTimeout = TimeSpan.FromSeconds(1) };
        if (!redis)
        {
            servers._running.Add(await TestServices.StartAsync(realtime: limits));
            return servers;
        }
        // Both servers need this same prefix to share rooms; left out, TestServices.StartAsync
        // would give each a random one.
        string prefix = "portemina-test:" + Guid.NewGuid().ToString("N") + ":";
        for (int i = 0; i < 2; i++)
            servers._running.Add(await TestServices.StartAsync(redis: TestServices.Redis, redisPrefix: prefix, realtime: limits));
        return servers;
    }

    /// <summary>
    /// The index wraps: with two servers 0 and 2 reach the first, 1 and 3 the second; with one
    /// server, every index reaches it.
    /// </summary>
    public Uri Url(int i) => _running[i % _running.Count].Url;

    public async ValueTask DisposeAsync()
    {
        foreach (var s in _running)
            await s.DisposeAsync();
    }
}
