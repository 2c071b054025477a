/*
 * Checks the movie gallery and the character book, two paged screens that work out what is
 * unlocked, and a completion rate, from the store. Each test starts the scene through StoryGame
 * with seeded progress, steps a frame or two so the page can settle, and reads labels, buttons and
 * the page index. The gallery also starts movies, and the static moviemode flag is what tells a
 * movie to come back here when it ends.
 */
using Portemina.Game.Story;

namespace Portemina.Game.Tests.Story;

public class GalleryAndBookTests
{
    /// <summary>
    /// The rate is open movies over a total that grows with progress, cut to one decimal and not
    /// rounded: 3 of 7 is 42.8, 14 of 15 is 93.3. The total is 7 in the first section, 13 after
    /// clearLap and 15 with the last page. At 15 without Hazure slot 13 stays shut, so that is 14
    /// of 15 too.
    /// </summary>
    [Theory]
    // counter, clearLap, Hazure → text, pages, playable slots, arrows, congratulations
    [InlineData(3, 0, 0, "コンプリート率42.8%", 2, "0,1,2", false, false)]
    [InlineData(7, 0, 0, "コンプリート率100%!?", 2, "0-6", false, false)]
    [InlineData(13, 1, 0, "コンプリート率100%!?", 2, "0-12", true, false)]
    [InlineData(14, 1, 1, "コンプリート率93.3%", 3, "0-13", true, false)]
    [InlineData(15, 1, 0, "コンプリート率93.3%", 3, "0-12,14", true, false)]
    [InlineData(15, 1, 1, "コンプリート率100%", 3, "0-14", true, true)]
    public void The_gallery_opens_the_unlocked_movies_and_shows_the_completion(int movie, int clearLap, int hazure, string text, int pages,
        string playable, bool arrows, bool congratulations)
    {
        using var g = new StoryGame("MovieScene", new { movie, clearLap, Hazure = hazure });
        g.Game.Step();
        Assert.Equal(text, g.Game.Text("TextConpper"));
        var gallery = g.Component<MovieSceneManager>();
        Assert.Equal(pages, g.Do(() => gallery.PageCount));
        var open = Enumerable.Range(0, 15).Where(j => g.Game.IsActive("buttonmovieon" + j)).ToArray();
        Assert.Equal(Slots(playable), open);
        // Each slot has two buttons and exactly one may show: the "off" one where the movie is
        // locked, the "on" one where it is open.
        Assert.All(Enumerable.Range(0, 15), j => Assert.NotEqual(open.Contains(j), g.Game.IsActive("buttonmovieoff" + j)));
        Assert.Equal(arrows, g.Game.IsActive("Scrollleft"));
        Assert.Equal(congratulations, g.Game.IsActive("Textcongratu"));
    }

    /// <summary>
    /// Turns "0-12,14" into 0 to 12 and 14. A part without a dash yields one number, so its first
    /// and last are the same and the range has length 1. Ranges must be written in rising order.
    /// </summary>
    static int[] Slots(string ranges) => ranges.Split(',').SelectMany(part =>
    {
        var ends = part.Split('-').Select(int.Parse).ToArray();
        return Enumerable.Range(ends[0], ends[^1] - ends[0] + 1);
    }).ToArray();

    [Fact]
    public void Pages_wrap_around_and_a_movie_played_from_the_gallery_comes_back()
    {
        using var g = new StoryGame("MovieScene", new { movie = 14, clearLap = 1, Hazure = 1 });
        g.Game.Step();
        var gallery = g.Component<MovieSceneManager>();
        g.Game.Tap("Scrollleft");
        Assert.Equal(2, gallery.displayed);
        Assert.Equal("Images/Movie_Image/tovik_movie2", g.Game.Picture("Image_back"));
        // The index changes with the tap but the strip of movies slides, so its position is read a
        // second later.
        g.Game.RunSeconds(1f);
        Assert.Equal(-3200f, gallery.Movies!.anchoredPosition.X, 1);
        g.Game.Tap("Scrollright");
        Assert.Equal(0, gallery.displayed);

        g.Game.Tap("buttonmovieon8");
        Assert.Equal("Story1Scene11", g.Game.ActiveScene);
        Assert.True(g.Do(() => MovieSceneManager.moviemode));
        Assert.Null(g.Game.Find("MainAudio"));
        g.Game.StepFrames(2);
        g.Game.Tap("TapArea");
        g.Game.Tap("TapArea");
        g.RunUntil(() => g.Game.ActiveScene == "MovieScene", 3, "the way back");
        // The flag has to be cleared on return, or a later movie would be taken for one started
        // from the gallery. No analytics event may come from such a replay.
        Assert.False(g.Do(() => MovieSceneManager.moviemode));
        Assert.Empty(g.Events.Names);
    }

    /// <summary>
    /// One character is open from the start, so the rate is owned plus one over 10, or over 11 once
    /// section two is cleared: 0 owned gives 10, nine give 100 or 90.9. The total is three pages
    /// for each character, 30 or 33.
    /// </summary>
    [Theory]
    // second section cleared, characters owned → rate label, sign, total, congratulations
    [InlineData(0, "", " 10", "%", "30", false)]
    [InlineData(0, "tights,jeans,maid,doctor,military,swat,suit,army,sailor", " 100", "% !?", "30", false)]
    [InlineData(1, "tights,jeans,maid,doctor,military,swat,suit,army,sailor", " 90.9", "%", "33", false)]
    [InlineData(1, "tights,jeans,maid,doctor,military,swat,suit,army,sailor,underwear2", " 100", "%", "33", true)]
    public void The_book_shows_the_owned_characters_and_the_rate(int secondClear, string owned, string rate, string sign, string total, bool congratulations)
    {
        var names = owned.Split(',', StringSplitOptions.RemoveEmptyEntries);
        using var g = new StoryGame("ZukanScene", new { secondstageclear = secondClear });
        foreach (var n in names) g.Game.Store.SetInt(n, 1);
        g.Game.StepFrames(2);
        Assert.Equal((rate, sign, total), (g.Game.Text("percent_tx"), g.Game.Text("text_per"), g.Game.Text("text_30")));
        Assert.Equal(congratulations, g.Game.IsActive("text_congratu"));
        Assert.True(g.Game.IsActive("chZukan0"));
        Assert.Equal(names.Length > 0, g.Game.IsActive("chZukan1"));
        // The dark picture stands in for a character not owned, so it must show exactly when the
        // coloured one does not.
        Assert.Equal(names.Length == 0, g.Game.IsActive("chZukan_kuro1"));
        Assert.Equal(" 1", g.Game.Text("character_num_ob"));
    }

    /// <summary>
    /// The index counts from 0 and the label from 1, with a leading space: index 29 reads " 30".
    /// </summary>
    [Theory]
    [InlineData(0, 29, " 30")]
    [InlineData(1, 32, " 33")]
    public void Scrolling_left_from_the_first_page_wraps_to_the_last(int secondClear, int lastPage, string counter)
    {
        using var g = new StoryGame("ZukanScene", new { secondstageclear = secondClear });
        g.Game.StepFrames(2);
        g.Game.Tap("ScrollLeft");
        var book = g.Component<ZukanScene>();
        Assert.Equal(lastPage, book.displayed);
        g.Game.Step();
        Assert.Equal(counter, g.Game.Text("character_num_ob"));
        // The backdrop changes every three pages, by whole-number division: 29 / 3 + 1 = 10 and 32
        // / 3 + 1 = 11.
        Assert.Equal("Images/UI/back_" + (lastPage / 3 + 1), g.Game.Picture("Image_back"));
        g.Game.Tap("ScrollRight");
        g.Game.Step();
        Assert.Equal((0, " 1"), (book.displayed, g.Game.Text("character_num_ob")));
    }
}
