/*
 * Presses and releases the title scene's privacy button and checks, by sprite path, which face its
 * Image holds at each stage.
 */
using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Presentation;

public class DrawnButtonTests
{
    [Fact]
    public void A_button_with_words_and_no_picture_stands_on_the_drawn_face_of_its_shape_and_presses_down()
    {
        using var t = new TempGame("TitleScene", "en_US");
        t.Game.Step();
        // Looks the button up afresh on each call; a missing sprite reads as "none" and fails the
        // comparison.
        string Face() => t.Do(() => t.World.Find("ButtonPrivacy")!.GetComponent<Image>()!.sprite?.path ?? "none");
        Assert.Equal("Images/UI/Off_button_plain_wide", Face());
        t.Game.Press("ButtonPrivacy");
        Assert.Equal("Images/UI/On_button_plain_wide", Face());
        t.Game.Release("ButtonPrivacy");
        Assert.Equal("Images/UI/Off_button_plain_wide", Face());
    }
}
