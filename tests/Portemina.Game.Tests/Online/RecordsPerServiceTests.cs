using Portemina.Game.Online;
using Portemina.Game.Platform;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;
using Portemina.Server;

namespace Portemina.Game.Tests.Online;

/// <summary>Two windows on one machine that host the embedded service in turn: each keeps its own record on each.</summary>
public sealed class RecordsPerServiceTests
{
    /// <summary>One visit of the lobby by the game of this data folder, against one service; it quits (saving) after.</summary>
    static int VisitLobby(string dataPath, Uri server)
    {
        var host = new HeadlessHost(dataPath, "ja_JP");
        var settings = TestSettings.Defaults();
        settings["ServerUrl"] = server.ToString();
        var services = GameServices.Desktop(host, settings);
        var world = GameBoot.Start(host, new GameOptions { StartScene = "RoomScene", Seed = 1, Settings = settings, Services = services });
        var game = new HeadlessGame(world, host);
        try
        {
            // 20 s of frames, then real-time pace for as long again: a loaded machine's network lags the frames
            var wall = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < 60 * 20 || wall.Elapsed.TotalSeconds < 20; i++)
            {
                using (world.MakeCurrent())
                {
                    if (OnlineMatchState.Current.userId > 0)
                    {
                        // the stored id follows the service in use
                        Assert.Equal(OnlineMatchState.Current.userId, Prefs.GetInt("USERID", -1));
                        return OnlineMatchState.Current.userId;
                    }
                }
                game.Step();
                Thread.Sleep(i < 60 * 20 ? 1 : 15);
            }
            throw new TimeoutException("the lobby never found its record: " + string.Join(" | ", host.LogLines.TakeLast(12)));
        }
        finally
        {
            using (world.MakeCurrent())
                Prefs.Save();
            services.Realtime!.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
    }

    static Task<RunningServer> Service() => PorteminaServer.StartAsync(new ServerOptions
    {
        Urls = "http://127.0.0.1:0",
        DataFolder = Path.Combine(Path.GetTempPath(), "portemina-service-" + Guid.NewGuid().ToString("N")),
        VerboseLog = false,
    });

    [Fact]
    public async Task Each_window_keeps_its_own_record_on_each_service_it_meets()
    {
        string first = Path.Combine(Path.GetTempPath(), "portemina-window-" + Guid.NewGuid().ToString("N"));
        string second = Path.Combine(Path.GetTempPath(), "portemina-window-" + Guid.NewGuid().ToString("N"));
        await using var hostedByFirst = await Service();
        await using var hostedBySecond = await Service();

        // the first window hosts: both register there
        Assert.Equal(1, VisitLobby(first, hostedByFirst.Url));
        Assert.Equal(2, VisitLobby(second, hostedByFirst.Url));
        // then the second hosts and registers first: the first window's id 1 is someone else's there
        Assert.Equal(1, VisitLobby(second, hostedBySecond.Url));
        Assert.Equal(2, VisitLobby(first, hostedBySecond.Url));
        // back on the first window's service, each finds its own record again
        Assert.Equal(1, VisitLobby(first, hostedByFirst.Url));
        Assert.Equal(2, VisitLobby(second, hostedByFirst.Url));
    }
}
