using Portemina.Game.Tests.Support;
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
}
