/*
 * Maps a turn count to the level, the line-up, the stage banner and the story checkpoint, and
 * applies them through GameManager. GameManager.Update calls Apply once a turn is marked as
 * avoided, passing the current count. Banners and checkpoints hang on exact counts, so the count
 * has to rise by one between calls: a jump from 3 to 6 would skip what turn 4 does.
 */
namespace Portemina.Game.Battle;

/// <summary>What the battle controller does after each completed turn, by mode and the new turn count.</summary>
public static class LevelSchedule
{
    /// <summary>
    /// These must match the position names in EnemyPlacement, which ignores a name it does not
    /// know.
    /// </summary>
    const string R = "Right", L = "Left", C = "Center", RS = "RightS", LS = "LeftS";

    public static void Apply(GameManager gm, int mode, int n, bool connected)
    {
        // A mode without a case here leaves the battle as it is.
        switch (mode)
        {
            case StageTables.Section1: Section1(gm, n); break;
            case StageTables.Section2: Section2(gm, n, connected); break;
            case StageTables.Endless: Endless(gm, n); break;
        }
    }

    static void Section1(GameManager gm, int n)
    {
        // The order of the tests matters: each exact turn comes before the range that would also
        // hold it. Turn 9 fails n <= 8, matches n == 9 and gets level 3, a banner and movie 4;
        // turn 10 falls to n <= 15 and just sets level 3 again.
        if (n <= 3) gm.LevelSet(1, R, L, C);
        else if (n == 4) { gm.LevelSet(2, R, L, C); gm.Stage(); gm.Checkpoint(3); }
        else if (n <= 8) gm.LevelSet(2, R, L, C);
        else if (n == 9) { gm.LevelSet(3, R, L, C); gm.Stage(); gm.Checkpoint(4); }
        else if (n <= 15) gm.LevelSet(3, R, L, C);
        else if (n == 16) { gm.LevelSet(4, R, L, C); gm.Stage(); gm.Checkpoint(5); }
        else if (n <= 25) gm.LevelSet(4, R, L, C);
        else if (n == 26) { gm.LevelSet(5, RS, LS, C); gm.Stage(); gm.Checkpoint(6); }
        else if (n <= 35) gm.LevelSet(5, RS, LS, C);
        else if (n == 36) { gm.LevelSet(5, RS, LS, C); gm.Checkpoint(7); } // the last checkpoint ends the section: no banner
    }

    static void Section2(GameManager gm, int n, bool connected)
    {
        // the levels run downward: the level picks the line-up and the attacks, not the difficulty
        if (n <= 10) gm.LevelSet(5, RS, LS, C);
        // A connected battle keeps the level changes and banners but is not handed over to a
        // movie.
        void Checkpoint(int m) { if (!connected) gm.Checkpoint(m); }
        switch (n)
        {
            case 11: gm.LevelSet(4, L, C, R); gm.Stage(); Checkpoint(9); break;
            case >= 12 and <= 15: gm.LevelSet(4, L, C, R); break;
            case 16: gm.LevelSet(3, C, L, R); gm.Stage(); Checkpoint(10); break;
            case >= 17 and <= 20: gm.LevelSet(3, C, L, R); break;
            case 21: gm.LevelSet(2, C, L, R); gm.Stage(); Checkpoint(11); break;
            case >= 22 and <= 30: gm.LevelSet(2, C, L, R); break;
            case 31: gm.LevelSet(1, C, L, R); gm.Stage(); Checkpoint(12); break;
            case >= 32 and <= 45: gm.LevelSet(1, C, L, R); break;
            // Closes the section with the movie alone; the level and line-up stay as turn 45 left
            // them.
            case 46: Checkpoint(13); break;
        }
    }

    static void Endless(GameManager gm, int n)
    {
        // Unlike the sections, this acts on the listed turns alone: turn 7 reaches default and
        // returns before the banner.
        switch (n)
        {
            case 5: gm.LevelSet(2, C, L, R); break;
            case 10: gm.LevelSet(3, C, L, R); break;
            case 15: gm.LevelSet(4, C, L, R); break;
            case 20:
                // Set by hand because LevelSet would give all three enemies one level. The sides
                // take 10, which has no picture but fires as DRAGON, while the centre takes 5.
                gm.level = 5;
                gm.LevelUp(RS, 10); gm.LevelUp(LS, 10); gm.LevelUp(C, 5);
                break;
            case 25: gm.LevelSet(6, C, L, R); break;
            case 30: gm.LevelSet(7, C, L, R); break;
            case 35: gm.LevelSet(8, C, L, R); break;
            case 40:
                gm.level = 9;
                // Level 9 on the centre enemy also raises EnemyScript.kami; level 0 gives the
                // sides the KAMI skin without a picture.
                gm.LevelUp(C, 9); gm.LevelUp("LeftKami", 0); gm.LevelUp("RightKami", 0);
                break;
            default: return;
        }
        gm.Stage();
    }
}
