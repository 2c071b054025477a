namespace Portemina.Game.Results;

/// <summary>The chapters of the two story sections: the dodge count that clears each, by the score a battle ended at.</summary>
public static class ChapterTable
{
    public readonly record struct Row(int mode, int from, int to, int target, string label, string analyticsEvent, int chapter);

    public static readonly IReadOnlyList<Row> Rows = new Row[]
    {
        new(0, 0, 3, 4, "第1章クリアまで", "Fail_stage1", 1),
        new(0, 4, 8, 9, "第2章クリアまで", "Fail_stage2", 2),
        new(0, 9, 15, 16, "第3章クリアまで", "Fail_stage3", 3),
        new(0, 16, 25, 26, "第4章クリアまで", "Fail_stage4", 4),
        new(0, 26, 36, 36, "第5章クリアまで", "Fail_stage5", 5),
        new(1, 0, 10, 11, "第6章クリアまで", "Fail_stage6", 6),
        new(1, 11, 15, 16, "第7章クリアまで", "Fail_stage7", 7),
        new(1, 16, 20, 21, "第8章クリアまで", "Fail_stage8", 8),
        new(1, 21, 30, 31, "第9章クリアまで", "Fail_stage9", 9),
        new(1, 31, 46, 46, "第10章クリアまで", "Fail_stage10", 10),
    };

    /// <summary>The row of a score in a mode, or null when the score lies outside every chapter.</summary>
    public static Row? Find(int mode, int score)
    {
        foreach (var r in Rows)
            if (r.mode == mode && score >= r.from && score <= r.to) return r;
        return null;
    }
}

/// <summary>The fifteen story movies as the new-movie notice names and pictures them.</summary>
public static class MovieTable
{
    public const string Folder = "Images/Movie_Image/";

    public readonly record struct Movie(string title, string image, string background);

    static readonly Movie[] ByNumber =
    {
        new("OP", "Movie_OP_1", "tovik_movie1"),
        new("第0章「始まりの戦場」", "Movie_0", "tovik_movie1"),
        new("第1章「戦場の秘密1」", "Movie_1", "tovik_movie1"),
        new("第2章「戦場の秘密2」", "Movie_2", "tovik_movie1"),
        new("第3章「戦場の秘密3」", "Movie_3", "tovik_movie1"),
        new("第4章「戦場の秘密4」", "Movie_4", "tovik_movie1"),
        new("第5章「戦場の真相」", "Movie_5", "tovik_movie2"),
        new("第6章「再びの戦場」", "Movie_6", "tovik_movie2"),
        new("第7章「戦場のキーワード1」", "Movie_7", "tovik_movie2"),
        new("第8章「戦場のキーワード2」", "Movie_8", "tovik_movie2"),
        new("第9章「戦場のキーワード3」", "Movie_9", "tovik_movie2"),
        new("第10章「最後の戦場」", "Movie_10", "tovik_movie2"),
        new("第11章「戦場の解答」", "Movie_11", "tovik_movie2"),
        new("第12章「失敗の戦場」", "Movie_12", "tovik_movie2"),
        new("第12章「失敗の戦場」", "Movie_12", "tovik_movie2"),
    };

    /// <summary>A movie's title in the player's language; the 15th is named as the 14th, as the notice names it.</summary>
    public static string? Shown(int number) => Find(number) is null ? null : Story.MovieTitles.Title(number == 15 ? 14 : number);

    /// <summary>Movie 1 to 15, or null for any other number.</summary>
    public static Movie? Find(int number) => number is >= 1 and <= 15 ? ByNumber[number - 1] : null;
}

/// <summary>The endless title ladder: nine titles by score, each with its share of players and share text.</summary>
public static class TitleLadder
{
    public readonly record struct Title(int from, string analyticsEvent, string ja, string share, string shareText);

    public static readonly IReadOnlyList<Title> Rows = new Title[]
    {
        new(0, "EndLess_Rank1", "見習い戦士", "90%", "ラピコくんと同じ称号だ！"),
        new(5, "EndLess_Rank2", "平凡戦士", "70%", "平凡です。"),
        new(10, "EndLess_Rank3", "一人前の戦士", "50%", "もっと頑張れそう！"),
        new(15, "EndLess_Rank4", "優秀戦士", "30%", "なかなか優秀！"),
        new(20, "EndLess_Rank5", "逸材戦士", "20%", "上を目指して頑張ろう！"),
        new(25, "EndLess_Rank6", "天才戦士", "10%", "さすが天才！"),
        new(30, "EndLess_Rank7", "究極の戦士", "7%", "かなりの戦場戦士！"),
        new(35, "EndLess_Rank8", "神の右腕", "5%", "戦場の神も夢じゃない！"),
        new(40, "EndLess_Rank9", "戦場の神", "2%", "すっ、凄すぎる！"),
    };

    /// <summary>The title at an index as the player's language shows it.</summary>
    public static string Shown(int index) => Presentation.GameText.Get("endless.rank." + (index + 1));

    /// <summary>The index of the title a score earns, or -1 for a negative score.</summary>
    public static int IndexOf(int score)
    {
        for (int i = Rows.Count - 1; i >= 0; i--)
            if (score >= Rows[i].from) return i;
        return -1;
    }

    /// <summary>The text shared from the endless result.</summary>
    public static string ShareText(int index)
    {
        var r = Rows[index];
        return "瞬間記憶RPG「ポルテミナ」\n「" + r.ja + "」は全体の" + r.share + "。\n" + r.shareText + " \n#ポルテミナ\nアプリ→";
    }
}
