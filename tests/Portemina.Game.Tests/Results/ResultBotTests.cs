using Portemina.Game.Battle;
using Portemina.Game.Platform;
using Portemina.Game.Scenes;

namespace Portemina.Game.Tests.Results;

public class ResultBotTests
{
    [Fact]
    public void The_bot_goes_home_from_the_game_over_screen_without_continuing()
    {
        using var t = new ResultsGame(bot: BotMode.Perfect);
        t.LoseBattle(SceneNames.End, () => GameManager.score = 7);
        Assert.True(t.Game.RunUntil(() => t.Game.ActiveScene == SceneNames.Main, 10f));
        Assert.Equal(7, t.Store.GetInt("1"));
        Assert.DoesNotContain(t.Host.LogLines, l => l.Contains("広告が開始", StringComparison.Ordinal));
    }

    [Fact]
    public void The_bot_closes_every_character_notice_before_leaving_the_endless_result()
    {
        using var t = new ResultsGame(bot: BotMode.Perfect);
        t.LoseBattle(SceneNames.EndLessEnd, () => GameManager.score = 36);
        int notices = 0;
        // Notices come and go while RunUntil is running, so they are watched after each frame. The
        // 3 is a marker for having seen Chara3, not a running count.
        t.Game.AfterFrame += g => { if (g.World.Find("Chara3") != null) notices = 3; };
        Assert.True(t.Game.RunUntil(() => t.Game.ActiveScene == SceneNames.Main, 60f));
        Assert.Equal(3, notices);
        Assert.Equal(36, t.Store.GetInt("3-1"));
    }

    [Fact]
    public void The_bot_closes_the_clear_notices_then_goes_home()
    {
        using var t = new ResultsGame(bot: BotMode.Perfect);
        t.Do(() => { t.Store.SetInt("secondLap", 0); t.Store.SetInt("movie", 7); });
        t.Load(SceneNames.Clear);
        bool sawStory2 = false;
        t.Game.AfterFrame += g => sawStory2 |= g.World.Find("FirstStageClear") != null;
        Assert.True(t.Game.RunUntil(() => t.Game.ActiveScene == SceneNames.Main, 40f));
        Assert.True(sawStory2);
    }
}
