using Portemina.Game.Battle;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Battle;

/// <summary>
/// The level schedule and the stage tables at the turn counts where they change: the level the battle is at after
/// the turn, whether a banner is due, the story checkpoint reached, and the banner and answer time shown for it.
/// </summary>
public sealed class ScheduleBoundaryTests
{
    const int Section1 = StageTables.Section1, Section2 = StageTables.Section2, Endless = StageTables.Endless;
    const string Kept = "kept"; // no row names a banner: the one already shown stays

    [Theory]
    [InlineData(Section1, 3, 1, false, 0, "Images/StageNo/No.1", "3.00")]
    [InlineData(Section1, 4, 2, true, 3, "Images/StageNo/No.2", "3.50")]
    [InlineData(Section1, 8, 2, false, 0, "Images/StageNo/No.2", "3.50")]
    [InlineData(Section1, 9, 3, true, 4, "Images/StageNo/No.3", "4.00")]
    [InlineData(Section1, 15, 3, false, 0, "Images/StageNo/No.3", "4.00")]
    [InlineData(Section1, 16, 4, true, 5, "Images/StageNo/No.4", "4.50")]
    [InlineData(Section1, 25, 4, false, 0, "Images/StageNo/No.4", "4.50")]
    [InlineData(Section1, 26, 5, true, 6, "Images/StageNo/No.5", "5.00")]
    [InlineData(Section1, 36, 5, false, 7, Kept, "5.00")]
    [InlineData(Section2, 10, 5, false, 0, "Images/StageNo/No.6", "5.00")]
    [InlineData(Section2, 11, 4, true, 9, "Images/StageNo/No.7", "4.00")]
    [InlineData(Section2, 30, 2, false, 0, "Images/StageNo/No.9", "5.00")]
    [InlineData(Section2, 31, 1, true, 12, "Images/StageNo/No.10", "5.50")]
    [InlineData(Section2, 46, 1, false, 13, Kept, "5.50")]
    [InlineData(Endless, 4, 1, false, 0, Kept, "3.00")]
    [InlineData(Endless, 5, 2, true, 0, "Images/EndLessBanners/Rank2", "3.50")]
    [InlineData(Endless, 24, 1, false, 0, Kept, "5.00")]
    [InlineData(Endless, 25, 6, true, 0, "Images/EndLessBanners/Rank6", "5.50")]
    [InlineData(Endless, 40, 9, true, 0, "Images/EndLessBanners/Rank9", "7.00")]
    public void A_completed_turn_sets_the_level_banner_checkpoint_and_answer_time_of_its_count(
        int mode, int turns, int level, bool banner, int checkpoint, string picture, string answerTime)
    {
        using var b = new BattleRun(s => s.SetInt("secondLap", mode));
        b.Game.StepFrames(2);
        var (gm, em) = (b.Gm, b.Em);
        const string Before = "Images/StageNo/No.6"; // a banner no kept row would set
        b.Do(() =>
        {
            gm.level = 1;
            GameManager.start = false;
            PlayerManager.ONMOVIE = false;
            Prefs.SetInt("movie", 0);
            em.bunner!.GetComponent<Image>()!.sprite = b.World.Resources.LoadSprite(Before);

            gm.avoidCount = turns;
            LevelSchedule.Apply(gm, mode, turns, connected: false);
            em.ShowStage();
            em.NowTimeCount();
        });

        b.Do(() =>
        {
            Assert.Equal((level, banner), (gm.level, GameManager.start));
            Assert.Equal((checkpoint != 0, checkpoint), (PlayerManager.ONMOVIE, Prefs.GetInt("movie")));
            Assert.Equal(picture == Kept ? Before : picture, em.bunner!.GetComponent<Image>()!.sprite?.path);
            Assert.Equal(answerTime, em.Timetext!.text);
        });
    }
}
