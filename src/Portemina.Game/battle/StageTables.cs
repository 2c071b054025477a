namespace Portemina.Game.Battle;

/// <summary>One stage of a mode: its banner and background (null keeps what shows), the turn count it ends at,
/// and the seconds allowed for a whole answer.</summary>
public readonly record struct StageRow(string? banner, string? background, int target, bool endless, float timeLimit);

/// <summary>The stages of the two story sections and the endless climb, by turn count.</summary>
public static class StageTables
{
    public const int Section1 = 0, Section2 = 1, Endless = 3, Online = 4;

    /// <summary>The row of a mode at turn count <paramref name="n"/>, or null where no row matches.</summary>
    public static StageRow? Row(int mode, int n) => mode switch
    {
        Section1 => n switch
        {
            <= 3 => Story(1, 4, 3.0f),
            <= 8 => Story(2, 9, 3.5f),
            <= 15 => Story(3, 16, 4.0f),
            <= 25 => Story(4, 26, 4.5f),
            <= 35 => Story(5, 36, 5.0f),
            36 => new StageRow(null, null, 36, false, 5.0f),
            _ => null,
        },
        Section2 => n switch
        {
            <= 10 => Story(6, 11, 5.0f),
            <= 15 => Story(7, 16, 4.0f),
            <= 20 => Story(8, 21, 4.5f),
            <= 30 => Story(9, 31, 5.0f),
            <= 45 => Story(10, 46, 5.5f),
            46 => new StageRow(null, null, 46, false, 5.5f),
            _ => null,
        },
        Endless => n switch
        {
            <= 4 => new StageRow(null, null, 5, false, 3.0f),
            <= 9 => Rank(n, 5, 2, 10, 3.5f),
            <= 14 => Rank(n, 10, 3, 15, 4.0f),
            <= 19 => Rank(n, 15, 4, 20, 4.5f),
            <= 24 => Rank(n, 20, 5, 25, 5.0f),
            <= 29 => Rank(n, 25, 6, 30, 5.5f),
            <= 34 => Rank(n, 30, 7, 35, 6.0f),
            <= 39 => Rank(n, 35, 8, 40, 6.5f),
            _ => new StageRow(n == 40 ? "Images/EndLessBanners/Rank9" : null, "Images/GameStage/stage11", 40, true, 7.0f),
        },
        _ => null,
    };

    // the picture paths are made once: the battle asks for its row every frame
    static readonly string[] StageBanners = Numbered("Images/StageNo/No.", 10);
    static readonly string[] StageBackgrounds = Numbered("Images/GameStage/stage", 10);
    static readonly string[] RankBanners = Numbered("Images/EndLessBanners/Rank", 9);

    static string[] Numbered(string prefix, int last) => Enumerable.Range(0, last + 1).Select(i => prefix + i).ToArray();

    static StageRow Story(int stage, int target, float limit) =>
        new(StageBanners[stage], StageBackgrounds[stage], target, false, limit);

    // An endless rank shows its banner and the endless background only at the count it begins.
    static StageRow Rank(int n, int first, int rank, int target, float limit) =>
        n == first
            ? new StageRow(RankBanners[rank], StageBackgrounds[0], target, false, limit)
            : new StageRow(null, null, target, false, limit);
}
