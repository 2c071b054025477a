/*
 * Checks the answer buttons and balloon, the figure's moves, and the pause panel with its Escape
 * key. Most cases preset the store or the battle's flags, step the game and then read the scene
 * objects. The later tests cover the meeting of pause and white-out: Escape must not pause once
 * the white-out to a movie has begun, and a white-out that falls due during a pause must wait for
 * the resume. Setting avoidCount to 4 and raising avoid stands in for playing up to the first
 * checkpoint.
 */
using System.Numerics;
using Portemina.Game.Battle;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Battle;

public class PlayerMovesAndPauseTests
{
    /// <summary>
    /// The full set of buttons, so that a button shown by mistake is caught as well as a missing
    /// one.
    /// </summary>
    static readonly string[] AnswerButtons = { "buttoncenter", "buttonleft", "buttonright", "buttonjump", "buttonpan", "buttontuno" };

    [Theory]
    // section 2 runs its levels downward; its special button depends on the level (and the jump on owning it)
    [InlineData(1, 1, 35, 1, null, 7, 330, -378, -464)]
    [InlineData(1, 2, 25, 1, "buttonjump", 6, 278, -360, -471)]
    [InlineData(1, 2, 25, 0, null, 6, 278, -360, -471)]
    [InlineData(1, 3, 18, 1, "buttontuno", 5, 230, -335, -465)]
    [InlineData(1, 4, 13, 1, "buttonpan", 4, 203, -322, -471)]
    [InlineData(1, 5, 5, 1, "buttonjump", 6, 278, -360, -471)]
    [InlineData(0, 3, 10, 1, null, 4, 203, -322, -471)]
    [InlineData(0, 5, 27, 1, null, 6, 278, -360, -471)]
    public void The_answer_phase_shows_the_stage_buttons_and_sizes_the_balloon_for_the_level(
        int mode, int level, int turn, int jumpOwned, string? special, int picture, float height, float balloonY, float textY)
    {
        using var b = new BattleRun(s =>
        {
            s.SetInt("secondLap", mode); s.SetInt("jump", jumpOwned);
            // The checkpoint makes the battle resume straight at the level under test, with no
            // turns to play first.
            s.SetInt("Save" + mode, 1); s.SetInt("SaveDate" + mode, turn); s.SetInt("SaveLevel" + mode, level); s.SetFloat("life" + mode, 2f);
        });
        b.RunToAnswerPhase();
        Assert.Equal(level, b.Gm.level);
        var expected = new[] { "buttoncenter", "buttonleft", "buttonright" }.Concat(special == null ? Array.Empty<string>() : new[] { special });
        // Both sides are sorted because only which buttons are active matters, not their order.
        Assert.Equal(expected.Order(), AnswerButtons.Where(b.Game.IsActive).Order());

        Assert.Equal("Images/UI/fukisasi_" + picture, b.Game.Picture("Fukidashi"));
        var balloon = b.Game.Require("Fukidashi");
        Assert.Equal(new Vector2(261, height), balloon.sizeDelta);
        Assert.Equal(new Vector2(194, balloonY), balloon.anchoredPosition);
        Assert.Equal(new Vector2(208, textY), b.Game.Require("ActText").anchoredPosition);
    }

    [Fact]
    public void Jumps_hop_in_the_lane_last_stood_in_and_land_each_after_half_a_second_while_pan_keeps_the_lane()
    {
        using var b = new BattleRun();
        b.Game.Step();
        var centre = b.Game.Require("human");
        float y = centre.anchoredPosition.Y;

        // a fresh battle hops in the lane it starts in; two hops 0.2 s apart lift twice and land twice
        b.Do(() => b.Pm.Move("jump"));
        // One hop lifts the figure by 50 and shows the hole of its lane.
        Assert.Equal(new Vector2(-5, y + 50), centre.anchoredPosition);
        Assert.True(b.Game.IsActive("hole"));
        b.Game.RunSeconds(0.2f);
        b.Do(() => b.Pm.Move("jump"));
        // The second hop adds to the first, which has not landed yet: 50 + 50 = 100.
        Assert.Equal(y + 100, centre.anchoredPosition.Y);
        // At 0.55 s the first hop, due to land at 0.5 s, has taken back its 50; the second lands
        // at 0.7 s, so at 0.8 s the figure is down and the hole is gone.
        b.Game.RunSeconds(0.35f);
        Assert.Equal(y + 50, centre.anchoredPosition.Y);
        b.Game.RunSeconds(0.25f);
        Assert.Equal(y, centre.anchoredPosition.Y);
        Assert.False(b.Game.IsActive("hole"));

        // "pan" shows its caption and the figure in the centre for 1 s, but the lane stays the left one
        b.Do(() => { b.Pm.Move("left"); b.Pm.Move("pan"); });
        // posi keeps 1 for the left lane while activated goes to 4 for the pan, so the next jump
        // still knows where to hop.
        Assert.Equal((1, 4), (b.Pm.posi, b.Pm.activated));
        Assert.True(b.Game.IsActive("human"));
        Assert.False(b.Game.IsActive("humanLeft"));
        Assert.Equal("Images/UI/message_pan", b.Game.Picture("MessageCenter"));
        Assert.Equal("Images/Players/underwear/center", b.Do(() => GameManager.displayed?.path));
        b.Game.RunSeconds(0.9f);
        Assert.True(b.Game.IsActive("MessageCenter"));
        // 0.9 + 0.15 = 1.05 s, just past the caption's second.
        b.Game.RunSeconds(0.15f);
        Assert.False(b.Game.IsActive("MessageCenter"));

        b.Do(() => b.Pm.Move("jump"));
        Assert.True(b.Game.IsActive("humanLeft") && b.Game.IsActive("holeLeft"), "the next hop is in the left lane");
        Assert.Equal(new Vector2(-252, 50), b.Game.Require("humanLeft").anchoredPosition);
    }

    [Theory]
    // the endless panel serves endless battles and story battles continued after a game over
    [InlineData(3, false, false, true, "ImagePoseEndless", 1)]
    [InlineData(3, false, true, false, "ImagePoseEndless", 0)]
    [InlineData(3, false, false, false, "ImagePoseEndless", 3)]
    [InlineData(0, true, false, true, "ImagePoseEndless", 0)]
    [InlineData(1, false, true, false, "ImagePoseStory", 1)]
    public void Pausing_picks_the_panel_and_quitting_home_sets_the_next_mode(int mode, bool continued, bool stage1, bool stage2, string panel, int nextLap)
    {
        using var b = new BattleRun(s => { s.SetInt("secondLap", mode); s.SetString("char", "maid"); });
        b.Game.Step();
        b.Do(() =>
        {
            var links = BattleLinks.Current;
            // In mode 3 the stage flags pick the next mode: stage1 gives 0, stage2 gives 1, and
            // neither keeps 3. In a story mode they must not matter, so the last two rows set one
            // and still expect their own mode.
            links.respawn = continued; links.stage1 = stage1; links.stage2 = stage2;
            EnemyScript.kami = true;
        });
        b.Game.Tap("PoseButton");
        // Exactly one of the two panels may be open.
        Assert.Equal(new[] { panel }, new[] { "ImagePoseStory", "ImagePoseEndless" }.Where(b.Game.IsActive));
        Assert.Equal("Images/Players/maid/left", b.Game.Picture(panel == "ImagePoseStory" ? "humanStory" : "humanEndless"));
        var hearts = b.Game.Require("lifePose");
        // The hearts are a single object that moves under the open panel while paused; quitting
        // must return it to Player at its old place, as checked further down.
        Assert.Equal((panel, new Vector2(186, 186)), (hearts.parent!.name, hearts.anchoredPosition));

        b.Game.Tap("RetryHomeButton");
        Assert.Equal(nextLap, b.Store.GetInt("secondLap"));
        Assert.Equal(mode != 3, b.Do(() => EnemyScript.kami)); // only an endless quit calms the thunder god
        Assert.Equal(("Player", new Vector2(230, -536.5f)), (hearts.parent!.name, hearts.anchoredPosition));
        Assert.True(b.RunUntil(() => b.Game.ActiveScene == "MainScene", 3f));
    }

    /// <summary>
    /// The lookup includes inactive objects, so it does not depend on the controller being active
    /// at that moment.
    /// </summary>
    static PoseController Pose(BattleRun b) => b.Do(() => b.World.FindIncludingInactive("PoseController")!.GetComponent<PoseController>()!);

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(10)]
    public void Escape_on_every_tenth_frame_of_the_white_out_before_a_movie_pauses_nothing_and_the_movie_then_the_battle_take_input(int escapes)
    {
        using var b = new BattleRun();
        b.Game.Step();
        // Leaves the battle as if turn 4 had just been dodged; the next step handles it and starts
        // the white-out.
        b.Do(() => { b.Gm.avoidCount = 4; b.Gm.avoid = true; });
        b.Game.Step();
        Assert.True(b.Do(() => PlayerManager.ONMOVIE));
        for (int frame = 0; !b.Game.IsLoaded("Story0Scene4"); frame++)
        {
            // The white-out takes 100 frames, so 150 leaves room yet still ends the loop if an
            // Escape has stalled it.
            Assert.True(frame < 150, "the movie never came in");
            // With escapes at 5, the key goes down on frames 0, 10, 20, 30 and 40; the other
            // frames are plain steps.
            if (frame % 10 == 0 && frame / 10 < escapes) b.Game.Key("Escape");
            else b.Game.Step();
        }
        Assert.False(Pose(b).isStop);
        Assert.Equal(1f, b.Do(() => Time.timeScale));
        Assert.False(b.Game.IsActive("ImagePoseStory"));

        // taps reach the movie, which runs through its clips and hands the battle back
        for (int taps = 0; b.Game.IsLoaded("Story0Scene4"); taps++)
        {
            // Bounds the loop, so a movie that gets no input fails the test instead of hanging it.
            Assert.True(taps < 20, "the movie ignores taps");
            b.Game.TapPoint(Vector2.Zero);
            b.Game.StepFrames(5);
        }
        // Escape was ignored during the white-out and must work again once the movie is gone.
        b.Game.Key("Escape");
        Assert.True(Pose(b).isStop, "the battle pauses again");
        b.Game.Key("Escape");
        Assert.False(Pose(b).isStop);
        Assert.True(b.RunUntil(() => PlayerManager.isplayertrun, 20f), "the turn cycle goes on");
    }

    [Fact]
    public void A_white_out_that_begins_while_paused_waits_for_the_resume()
    {
        using var b = new BattleRun();
        b.Game.Step();
        b.Game.Key("Escape");
        Assert.True(Pose(b).isStop);
        // the turn that reaches the checkpoint ended in the very frame of the pause
        b.Do(() => { b.Gm.avoidCount = 4; b.Gm.avoid = true; });
        // More than the 100 frames a white-out needs, so a fade that ran on during the pause would
        // have loaded the movie by now.
        b.Game.StepFrames(150);
        Assert.False(b.Game.IsLoaded("Story0Scene4"));
        // The panel is still clear: the white-out has not even begun, rather than being stopped
        // halfway.
        Assert.Equal(0f, b.Do(() => b.Gm.panel!.color.a));

        b.Game.Key("Escape");
        Assert.False(Pose(b).isStop);
        Assert.True(b.RunUntil(() => b.Game.IsLoaded("Story0Scene4"), 2f));
        Assert.False(Pose(b).isStop);
    }
}
