using Portemina.Game.Platform;
using Portemina.Game.Tests.Support;
using Portemina.Online.Client;
using Portemina.Online.Contract;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Presentation;

/// <summary>What the online screens say when no service answers, and the duel's times with their unit.</summary>
public sealed class OnlineNoticeTests
{
    [Theory]
    [InlineData("OnlineGameScene", "ErrorText", "ja_JP", "オンラインサービスにつながりませんでした。\nトップへ戻ります。")]
    [InlineData("RoomScene", "TextError", "en_US", "Could not reach the online service.\nBack to the home screen…")]
    public void A_screen_that_never_reached_the_service_says_so_not_that_it_was_disconnected(string scene, string label, string language, string said)
    {
        using var g = new TempGame(scene, language, offline: true);
        g.Game.StepFrames(3);
        Assert.True(g.Game.IsActive("error"));
        Assert.Equal(said, g.Game.Text(label));
    }

    [Fact]
    public void A_duel_time_carries_its_unit_and_an_empty_one_leaves_none()
    {
        using var g = new TempGame("OnlineGameScene", "en_US", offline: true);
        g.Game.Step();
        Text Label(string name) => g.Do(() => g.World.FindIncludingInactive(name)!.GetComponent<Text>()!);
        Assert.Equal("", Label("TimeRivalUnit").text);
        g.Do(() => Label("TimeRival").text = "0.35");
        g.Game.Step();
        Assert.Equal("s", Label("TimeRivalUnit").text);
    }

    /// <summary>A records service that answers every question with a failure, through its pump as the real one does.</summary>
    sealed class FailingStore : IBackendStore
    {
        readonly Queue<Action> _answers = new();
        public void Find(RecordQuery query, Action<StoreAnswer<IReadOnlyList<RecordObject>>> answer) => _answers.Enqueue(() => answer(StoreAnswer<IReadOnlyList<RecordObject>>.Failure("503")));
        public void Count(RecordQuery query, Action<StoreAnswer<int>> answer) => _answers.Enqueue(() => answer(StoreAnswer<int>.Failure("503")));
        public void OwnId(int storedUserId, Action<StoreAnswer<int>> answer) => _answers.Enqueue(() => answer(StoreAnswer<int>.Success(5)));
        public void Save(RecordObject record, Action<StoreAnswer<RecordObject>>? answer = null) => _answers.Enqueue(() => answer?.Invoke(StoreAnswer<RecordObject>.Failure("503")));
        public void OwnRecordClaim(int userId, Action<StoreAnswer<RecordClaim>> answer) => _answers.Enqueue(() => answer(StoreAnswer<RecordClaim>.Failure("503")));
        public void Pump() { while (_answers.TryDequeue(out var a)) a(); }
    }

    [Fact]
    public void A_record_and_rankings_the_service_could_not_give_are_said_to_be_missing_instead_of_showing_old_figures()
    {
        var folder = Path.Combine(Path.GetTempPath(), "portemina-rankings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var host = new HeadlessHost(folder, "en_US");
            var options = new GameOptions { StartScene = "RoomScene" };
            var services = GameServices.Desktop(host, options.Settings);
            services.Realtime = null;
            services.Backend = new FailingStore();
            options.Services = services;
            var game = new HeadlessGame(GameBoot.Start(host, options), host);
            game.StepFrames(3);
            Assert.True(game.IsActive("RecordsUnavailable")); // the lobby's own record, kept from the last visit
            Assert.False(game.IsActive("RankingUnavailable"));
            using (game.World.MakeCurrent()) game.World.FindIncludingInactive("ranking")!.SetActive(true);
            game.StepFrames(3);
            Assert.True(game.IsActive("RankingUnavailable"));
            using (game.World.MakeCurrent())
                Assert.Equal("The records could not be loaded", game.World.Find("RankingUnavailable")!.Find("Text")!.GetComponent<Text>()!.text);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
