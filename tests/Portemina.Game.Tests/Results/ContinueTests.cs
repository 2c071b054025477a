using Portemina.Game.Data;
using Portemina.Game.Platform;
using Portemina.Game.Results;
using Portemina.Game.Scenes;

namespace Portemina.Game.Tests.Results;

public class ContinueTests
{
    static ResultsGame Over(Action<GameSettings>? settings = null, Action<ResultsGame>? more = null)
    {
        var t = new ResultsGame(settings: settings);
        t.LoseBattle(SceneNames.End, () =>
        {
            t.Store.SetInt("secondLap", 0);
            t.Store.SetString("char", "military");
            BattleLink.score = 12;
            BattleLink.hitPoint = 0;
            BattleLink.alive = false;
            BattleLink.finish = true;
            more?.Invoke(t);
        });
        t.Game.RunSeconds(1.6f); // the house ad is ready a moment after the service starts
        return t;
    }

    [Fact]
    public void A_finished_video_continues_once_and_the_next_game_over_offers_no_continue()
    {
        using var t = Over();
        t.Game.Tap("RespawnButton");
        Assert.True(t.Game.IsActive("HouseAd"));
        int before = t.Host.LogLines.Count;
        t.Do(() => t.World.FindAnyOfType<EndSceneManager>()!.Respown()); // a second request while it plays
        Assert.Contains("Warning: 動画広告の準備が出来ていません", t.LogSince(before));

        t.Game.RunSeconds(5.2f);
        Assert.False(t.Game.IsLoaded(SceneNames.End));
        Assert.Single(t.Host.LogLines, l => l == "rewardedVideoの広告が開始");
        Assert.Contains("広告の表示成功", t.Host.LogLines);
        Assert.True(t.Game.IsActive("Players"));
        Assert.True(t.Game.IsActive("GameSound"));
        Assert.False(t.Game.IsActive("MainAudio"));
        t.Do(() =>
        {
            Assert.True(EndSceneManager.respawn);
            Assert.False(EndSceneManager.respowntap);
            Assert.True(BattleLink.alive);
            Assert.True(BattleLink.change);
            Assert.True(BattleLink.restart);
            Assert.False(BattleLink.finish);
            Assert.Equal(CharacterRoster.MaxHp("military"), BattleLink.hitPoint);
            Assert.Equal(12, BattleLink.score);
        });

        t.LoseBattle(SceneNames.End);
        Assert.False(t.Game.IsActive("RespawnButton"));
        Assert.True(t.Game.IsActive("TweetButton"));
        Assert.False(t.Game.IsActive("TweetIcon"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_skipped_or_failed_video_never_continues_and_the_next_finished_one_does(bool failure)
    {
        bool fail = failure;
        using var t = Over(s => s["AdForceFailure"] = fail ? "true" : "false");
        t.Game.Tap("RespawnButton");
        if (!failure) t.Game.Tap("HouseAdClose");
        t.Game.StepFrames(2);
        Assert.Contains(failure ? "Warning: 広告の表示失敗" : "広告スキップ", t.Host.LogLines);
        Assert.True(t.Game.IsLoaded(SceneNames.End));
        Assert.True(t.Game.IsActive("RespawnButton"));
        t.Do(() =>
        {
            Assert.True(EndSceneManager.respowntap);
            Assert.False(EndSceneManager.respawn);
            Assert.False(BattleLink.alive);
        });
        if (failure) return;

        t.Game.Tap("RespawnButton");
        t.Game.RunSeconds(5.2f);
        Assert.False(t.Game.IsLoaded(SceneNames.End));
        Assert.True(t.Do(() => BattleLink.alive));
    }

    [Fact]
    public void Before_the_video_is_ready_the_tap_is_only_logged()
    {
        using var t = new ResultsGame(settings: s => s["AdReadySeconds"] = "30");
        t.LoseBattle(SceneNames.End, () => BattleLink.score = 3);
        t.Game.Tap("RespawnButton");
        Assert.Contains("Warning: 動画広告の準備が出来ていません", t.Host.LogLines);
        Assert.False(t.Game.IsActive("HouseAd"));
        Assert.True(t.Do(() => EndSceneManager.respowntap));
    }

    [Fact]
    public void Right_after_the_failure_ending_there_is_no_continue()
    {
        using var t = Over(more: _ => BattleLink.miss = true);
        Assert.False(t.Game.IsActive("RespawnButton"));
        Assert.True(t.Game.IsActive("TweetButton"));
    }

    [Fact]
    public void Every_third_result_plays_an_unrewarded_video_a_second_after_it_starts()
    {
        using var t = new ResultsGame(settings: s => s["AdReadySeconds"] = "0");
        t.LoseBattle(SceneNames.End, () => { t.Store.SetInt("UnicountScene", 2); BattleLink.score = 3; });
        Assert.Equal(3, t.Store.GetInt("UnicountScene"));
        Assert.False(t.Game.IsActive("HouseAd"));
        t.Game.RunSeconds(1.05f);
        Assert.True(t.Game.IsActive("HouseAd"));
        Assert.Contains("videoの広告が開始", t.Host.LogLines);
    }
}
