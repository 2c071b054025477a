namespace Portemina.Game.Story;

/// <summary>The clips of every story movie, in playing order: "Movies/" + scene + "/01", "/02", …</summary>
public static class MovieCatalogue
{
    static readonly Dictionary<string, int> ClipCounts = new()
    {
        ["OP"] = 3,
        ["Story0Scene0"] = 3, ["Story0Scene4"] = 3, ["Story0Scene9"] = 2, ["Story0Scene16"] = 3, ["Story0Scene26"] = 2, ["Story0Scene36"] = 3,
        ["Story1Scene0"] = 3, ["Story1Scene11"] = 2, ["Story1Scene16"] = 2, ["Story1Scene21"] = 2, ["Story1Scene31"] = 2, ["Story1Scene46"] = 3,
        ["Story1Miss"] = 3, ["Story1Clear"] = 3,
        ["StoryLine1"] = 2, ["StoryLine2"] = 2,
        ["HowToPlayScene"] = 3,
    };

    /// <summary>The clip paths of a movie scene (none for a scene that is not a movie).</summary>
    public static string[] Clips(string scene) =>
        Enumerable.Range(1, ClipCounts.GetValueOrDefault(scene)).Select(i => $"Movies/{scene}/{i:00}").ToArray();

    /// <summary>The title movies: the intro plays once, the second loops; the third is never reached.</summary>
    public static readonly string[] TitleClips = { "Movies/Title/00", "Movies/Title/01", "Movies/Title/02" };

    /// <summary>The clip of an opening page; the how-to-play page has one per language.</summary>
    public static string OpeningClip(string page) => "Movies/Opening/" + page;
    public static string HowToPlayClip(string lang) => "Movies/Opening/howtoplay_" + lang;
}
