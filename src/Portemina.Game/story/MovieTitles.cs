using Portemina.Game.Presentation;

namespace Portemina.Game.Story;

/// <summary>The title and thumbnail of each story movie, by movie number 1 to 15.</summary>
public static class MovieTitles
{
    static readonly (string ja, string en, string ko)[] Titles =
    {
        ("OP", "OP", "OP"),
        ("第0章「始まりの戦場」", "Ch. 0 The First Battlefield", "제0장 「시작의 전장」"),
        ("第1章「戦場の秘密1」", "Ch. 1 Secrets of the Battlefield 1", "제1장 「전장의 비밀 1」"),
        ("第2章「戦場の秘密2」", "Ch. 2 Secrets of the Battlefield 2", "제2장 「전장의 비밀 2」"),
        ("第3章「戦場の秘密3」", "Ch. 3 Secrets of the Battlefield 3", "제3장 「전장의 비밀 3」"),
        ("第4章「戦場の秘密4」", "Ch. 4 Secrets of the Battlefield 4", "제4장 「전장의 비밀 4」"),
        ("第5章「戦場の真相」", "Ch. 5 The Truth of the Battlefield", "제5장 「전장의 진상」"),
        ("第6章「再びの戦場」", "Ch. 6 Back to the Battlefield", "제6장 「다시 전장으로」"),
        ("第7章「戦場のキーワード1」", "Ch. 7 Battlefield Keyword 1", "제7장 「전장의 키워드 1」"),
        ("第8章「戦場のキーワード2」", "Ch. 8 Battlefield Keyword 2", "제8장 「전장의 키워드 2」"),
        ("第9章「戦場のキーワード3」", "Ch. 9 Battlefield Keyword 3", "제9장 「전장의 키워드 3」"),
        ("第10章「最後の戦場」", "Ch. 10 The Last Battlefield", "제10장 「마지막 전장」"),
        ("第11章「戦場の解答」", "Ch. 11 The Battlefield's Answer", "제11장 「전장의 해답」"),
        ("第12章「失敗の戦場」", "Ch. 12 The Battlefield of Failure", "제12장 「실패의 전장」"),
        ("最終章「パンツの勇者」", "Finale: The Hero in Pants", "최종장 「팬티 용사」"),
    };

    public static string Title(int movie)
    {
        var t = Titles[Math.Clamp(movie, 1, 15) - 1];
        return LangManager.Pick(t.ja, t.en, t.ko);
    }

    public static string Thumbnail(int movie) =>
        movie <= 1 ? "Images/Movie_Image/Movie_OP_1" : "Images/Movie_Image/Movie_" + Math.Min(movie - 2, 12);
}
