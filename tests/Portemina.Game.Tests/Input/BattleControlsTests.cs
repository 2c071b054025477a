using Portemina.Game.Battle;
using Portemina.Game.Scenes;
using Portemina.Game.Tests.Battle;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Input;

[Collection(WholeGameRuns.Name)]
public class BattleControlsTests
{
    /// <summary>A battle in its answer phase: story 1 at its start, or story 2 resumed at a level.</summary>
    static BattleRun Answering(int section2Level, string controls = "")
    {
        var b = new BattleRun(s =>
        {
            s.SetInt("jump", 1);
            s.SetString(Portemina.Game.Hub.AccessSettings.ControlsKey, controls);
            if (section2Level == 0) return;
            s.SetInt("secondLap", 1);
            s.SetInt("Save1", 1);
            s.SetInt("SaveLevel1", section2Level);
            s.SetInt("SaveDate1", section2Level switch { 4 => 12, 3 => 17, 2 => 22, _ => 2 });
            s.SetFloat("life1", 3f);
        });
        b.RunToAnswerPhase();
        return b;
    }

    [Theory]
    [InlineData(0, InputKeys.PadWest, "left")]
    [InlineData(0, InputKeys.PadSouth, "center")]
    [InlineData(0, InputKeys.PadEast, "right")]
    [InlineData(0, InputKeys.PadLeft, "left")]
    [InlineData(0, InputKeys.PadDown, "center")]
    [InlineData(0, InputKeys.PadRight, "right")]
    [InlineData(5, InputKeys.PadNorth, "jump")]
    [InlineData(5, InputKeys.Space, "jump")]
    [InlineData(4, InputKeys.PadLeftShoulder, "pan")]
    [InlineData(4, InputKeys.P, "pan")]
    [InlineData(3, InputKeys.PadRightShoulder, "tuno")]
    [InlineData(3, InputKeys.T, "tuno")]
    public void Each_answer_has_its_gamepad_button_and_key(int section2Level, string key, string answer)
    {
        using var b = Answering(section2Level);
        b.Game.Key(key);
        Assert.Equal([answer], b.Pm.stinglist);
    }

    [Theory]
    [InlineData(0, "Left=J PadWest", "J", "left")]
    [InlineData(0, "Right=Right D PadLeftShoulder", InputKeys.PadLeftShoulder, "right")]
    [InlineData(5, "Jump=K PadNorth", "K", "jump")]
    [InlineData(3, "Centre=Down S PadDown;Horn=PadSouth", InputKeys.PadSouth, "tuno")]
    public void A_key_the_player_bound_presses_the_same_button_as_the_default_key(int section2Level, string controls, string key, string answer)
    {
        using var b = Answering(section2Level, controls);
        b.Game.Key(key);
        Assert.Equal([answer], b.Pm.stinglist);
    }

    [Fact]
    public void A_default_key_taken_from_its_control_no_longer_answers_and_the_tags_name_the_new_key()
    {
        using var b = Answering(0, "Left=J PadRightShoulder");
        Assert.Equal("J", b.Do(() => b.World.Find("buttonleft")!.Find("Hint/HintText")!.GetComponent<Text>()!.text));
        b.Game.Keys("A", InputKeys.PadWest);
        Assert.Empty(b.Pm.stinglist);
        b.Game.Key(InputKeys.PadRightShoulder);
        Assert.Equal(["left"], b.Pm.stinglist);
        Assert.Equal("RB", b.Do(() => b.World.Find("buttonleft")!.Find("Hint/HintText")!.GetComponent<Text>()!.text));
    }

    [Fact]
    public void A_special_move_has_no_button_while_its_button_is_not_shown()
    {
        using var b = Answering(0);
        // (the shoulders then move the focus ring, as they do on any screen)
        b.Game.Keys(InputKeys.PadNorth, InputKeys.Space, InputKeys.P, InputKeys.T, InputKeys.Enter, InputKeys.PadSouth);
        Assert.Equal(["center"], b.Pm.stinglist); // only A, which is also "centre"
        Assert.Null(b.Do(() => b.World.Input.Navigator.Shown)); // nothing took the focus by itself
    }

    [Fact]
    public void Start_pauses_and_resumes_and_the_hints_follow_the_device_used_last()
    {
        using var b = Answering(0);
        string? LeftHint() => b.Do(() => b.World.Find("buttonleft")!.Find("Hint/HintText")!.GetComponent<Text>()!.text);
        Assert.Equal("← A", LeftHint());

        b.Game.Key(InputKeys.PadStart);
        Assert.True(b.Game.IsActive("ImagePoseStory"));
        Assert.Equal(0f, b.Do(() => b.World.Time.timeScale));
        b.Game.Key(InputKeys.PadStart);
        Assert.False(b.Game.IsActive("ImagePoseStory"));
        Assert.Equal(1f, b.Do(() => b.World.Time.timeScale));
        Assert.Equal("◀ Ⓧ", LeftHint());
        Assert.Equal("START", b.Do(() => b.World.Find("PoseButton")!.Find("Hint/HintText")!.GetComponent<Text>()!.text));

        b.Game.Key(InputKeys.Escape); // the keyboard again: Esc pauses, and the hints read the keys
        Assert.True(b.Game.IsActive("ImagePoseStory"));
        Assert.Equal("← A", LeftHint());
    }
}
