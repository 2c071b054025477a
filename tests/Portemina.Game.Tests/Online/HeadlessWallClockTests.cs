using System.Diagnostics;
using Portemina.Game.Platform;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;
using Portemina.Server;

namespace Portemina.Game.Tests.Online;

/// <summary>The headless program's loop: free running offline, on the wall clock from the moment the lobby reaches for the service.</summary>
public sealed class HeadlessWallClockTests
{
    const double Frame = HeadlessLoop.FrameSeconds;

    [Fact]
    public async Task A_headless_game_connecting_and_connected_to_the_service_runs_no_faster_than_the_wall_clock()
    {
        var serverData = TempFolder();
        var data = TempFolder();
        await using var server = await PorteminaServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0", AppId = GameSettings.DefaultValues["AppId"], DataFolder = serverData, VerboseLog = false,
        });
        var settings = TestSettings.Defaults();
        settings["ServerUrl"] = server.Url.ToString();
        var host = new HeadlessHost(data);
        var services = GameServices.Desktop(host, settings);
        try
        {
            var world = GameBoot.Start(host, new GameOptions { StartScene = "RoomScene", Settings = settings, Services = services });
            var loop = new HeadlessLoop(world, () => GameBoot.PlaysOnWallClock(world));
            var wall = Stopwatch.StartNew();
            loop.Run(60 * 30, () => services.Realtime!.IsConnected);
            Assert.True(services.Realtime!.IsConnected, "the lobby connected within 30 s of game time");
            int connectedAt = loop.Frames;
            loop.Run(connectedAt + 60, () => false);
            wall.Stop();

            // the first frame asks for the service; from then on frame k starts no earlier than k frames later
            Assert.True(wall.Elapsed.TotalSeconds >= (loop.Frames - 2) * Frame,
                $"{loop.Frames} frames ({loop.GameSeconds:F2} s of game time) ran in {wall.Elapsed.TotalSeconds:F2} s of wall clock");
            Assert.True(loop.Waited > TimeSpan.Zero);
        }
        finally
        {
            await services.Realtime!.DisposeAsync();
            Delete(data);
            Delete(serverData);
        }
    }

    [Fact]
    public void Offline_a_headless_game_runs_free_and_waits_only_when_asked_to()
    {
        var data = TempFolder();
        try
        {
            var game = GameBoot.StartHeadless(data, new GameOptions { StartScene = "GameScene", Seed = 3, Bot = BotMode.Perfect, Settings = TestSettings.Defaults() });
            var free = new HeadlessLoop(game.World, () => GameBoot.PlaysOnWallClock(game.World));
            // never held back by the clock (how much faster than real time it runs is the battle benchmark's figure)
            free.Run(600, () => false);
            Assert.Equal(600, free.Frames);
            Assert.Equal(TimeSpan.Zero, free.Waited);

            // --realtime: the same game held to the wall clock
            var forced = new HeadlessLoop(game.World, () => true);
            var wall = Stopwatch.StartNew();
            forced.Run(30, () => false);
            Assert.True(wall.Elapsed.TotalSeconds >= 29 * Frame, $"30 forced frames ran in {wall.Elapsed.TotalSeconds:F3} s");
        }
        finally
        {
            Delete(data);
        }
    }

    static string TempFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "portemina-wallclock-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    static void Delete(string path)
    {
        // A folder that is still in use is left behind instead of failing a test whose checks have
        // passed.
        try { Directory.Delete(path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
