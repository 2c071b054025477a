using Portemina.Game.Platform;
using Portemina.Online.Client;
using Portemina.Runtime;
using Portemina.Server;

namespace Portemina.Game.Tests.Hub;

/// <summary>The transfer as the home screen shows it: the old machine's notice, and the dialog's messages.</summary>
public sealed class TransferScreenTests
{
    static Task<RunningServer> Service() => PorteminaServer.StartAsync(new ServerOptions
    {
        Urls = "http://127.0.0.1:0",
        DataFolder = Path.Combine(Path.GetTempPath(), "portemina-service-" + Guid.NewGuid().ToString("N")),
        VerboseLog = false,
        Transfer = new() { HashIterations = 1_000 },
    });

    static (HeadlessGame game, HeadlessHost host) Home(string dataPath, Uri server, string language = "en_US")
    {
        var host = new HeadlessHost(dataPath, language);
        var settings = GameSettings.Defaults();
        settings["ServerUrl"] = server.ToString();
        var world = GameBoot.Start(host, new GameOptions { StartScene = "MainScene", Seed = 1, Settings = settings, Services = GameServices.Desktop(host, settings) });
        return (new HeadlessGame(world, host), host);
    }

    /// <summary>Steps the game, on the wall clock too (the service answers in real time), until the condition holds.</summary>
    static void StepUntil(HeadlessGame game, HeadlessHost host, Func<bool> done, string what)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (wall.Elapsed < TimeSpan.FromSeconds(60))
        {
            game.Step();
            using (game.World.MakeCurrent())
                if (done()) return;
            Thread.Sleep(5);
        }
        throw new TimeoutException(what + ": " + string.Join(" | ", host.LogLines.TakeLast(8)));
    }

    static string Folder() => Path.Combine(Path.GetTempPath(), "portemina-window-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task The_old_machine_is_told_at_its_next_start_that_its_progress_has_moved()
    {
        await using var server = await Service();
        string old = Folder();
        var (game, host) = Home(old, server.Url);
        using (game.World.MakeCurrent())
        {
            Prefs.SetInt("coin", 4321);
            Prefs.SetInt("login", 3);
        }
        var transfer = game.World.Statics<GameContext>().Services.Transfer!;
        TransferResult<IssuedCode>? made = null;
        using (game.World.MakeCurrent())
            transfer.Issue(game.World.Store, "secret-one", r => made = r);
        StepUntil(game, host, () => made != null, "the code was never made");
        Assert.True(made!.Ok, made.Detail);
        using (game.World.MakeCurrent())
            Prefs.Save();

        // the code is used on another machine while this one is away
        using (var other = new TransferClient(server.Url))
            Assert.True((await other.RedeemAsync(made.Value!.Code, "secret-one")).Ok);

        var (again, againHost) = Home(old, server.Url);
        StepUntil(again, againHost, () => again.World.FindIncludingInactive("TransferMoved")!.activeSelf, "no notice that the progress moved");
        using (again.World.MakeCurrent())
            Assert.Equal(0, Prefs.GetInt("coin"));
        var aside = Assert.Single(Directory.GetFiles(old, "progress.json.moved-*"));
        Assert.Equal(4321, new ProgressStore(aside, _ => { }).GetInt("coin"));
        Assert.False(File.Exists(Path.Combine(old, "transfer.json")));

        // playing on as a new player starts the game from its title
        again.Tap("ButtonNewPlayer");
        again.StepFrames(3);
        Assert.Equal("TitleScene", again.World.Scenes.GetActiveScene().name);
    }

    [Theory]
    [InlineData("en_US", "That code is incomplete or mistyped.")]
    [InlineData("ja_JP", "コードが足りないか、入力がまちがっています。")]
    [InlineData("ko_KR", "코드가 모자라거나 잘못 입력되었습니다.")]
    public async Task A_bad_code_is_told_in_the_players_language(string language, string expected)
    {
        await using var server = await Service();
        var (game, host) = Home(Folder(), server.Url, language);
        game.StepFrames(10);
        var panel = game.World.FindIncludingInactive("TransferPanel")!;
        panel.SetActive(true);
        var dialog = panel.GetComponent<Portemina.Game.Hub.TransferPanel>()!;
        dialog.codeIn!.text = "ABCD";
        dialog.passwordIn!.text = "secret-one";
        // the day's login bonus may be over the dialog: the button's own handler, as its press calls it
        using (game.World.MakeCurrent())
            dialog.OnTake();
        StepUntil(game, host, () => dialog.status!.text.Length > 0, "no message");
        Assert.Equal(expected, dialog.status!.text);
    }

    [Fact]
    public async Task A_used_code_is_refused_and_the_progress_stays()
    {
        await using var server = await Service();
        using var client = new TransferClient(server.Url);
        var snapshot = new StoreSnapshot(new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal));
        var issued = (await client.IssueAsync(new TransferPackage(snapshot, null), "secret-one")).Value!;
        Assert.True((await client.RedeemAsync(issued.Code, "secret-one")).Ok);

        var (game, host) = Home(Folder(), server.Url);
        game.StepFrames(10);
        using (game.World.MakeCurrent())
            Prefs.SetInt("scoreNumber", 1);
        var panel = game.World.FindIncludingInactive("TransferPanel")!;
        panel.SetActive(true);
        var dialog = panel.GetComponent<Portemina.Game.Hub.TransferPanel>()!;
        dialog.codeIn!.text = issued.Code;
        dialog.passwordIn!.text = "secret-one";
        // used already, outside its grace: the service says so (its grace is ten minutes, so open it past that by hand)
        await using (var c = await ((Portemina.Server.Records.RecordDatabase)server.Services.GetService(typeof(Portemina.Server.Records.RecordDatabase))!).OpenAsync(default))
        await using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "UPDATE transfer_codes SET used_at = used_at - 3600000";
            Assert.Equal(1, await cmd.ExecuteNonQueryAsync());
        }
        // the day's login bonus may be over the dialog: the button's own handler, as its press calls it
        using (game.World.MakeCurrent())
            dialog.OnTake();
        StepUntil(game, host, () => dialog.status!.text != Portemina.Game.Presentation.GameText.Get("transfer.working") && dialog.status!.text.Length > 0, "no message");
        Assert.Equal("That code has already been used.", dialog.status!.text);
        using (game.World.MakeCurrent())
            Assert.Equal(1, Prefs.GetInt("scoreNumber"));
    }
}
