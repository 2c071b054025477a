/*
 * Checks the content of the video clips rather than their playback. It gathers clip paths from the
 * catalogue, the endless and clear titles, the opening pages, the title and the home menu, loads
 * each one and inspects its cards for staging, captions, pictures and sounds. Problems are
 * collected as text and asserted once at the end, so a single run reports them together.
 */
using Portemina.Game.Hub;
using Portemina.Game.Platform;
using Portemina.Game.Story;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Story;

public class StoryClipTests
{
    /// <summary>
    /// Scene names, not clip paths: MovieCatalogue.Clips turns each into the clips it plays, so one
    /// name can yield several.
    /// </summary>
    static readonly string[] Movies =
    {
        "OP", "Story0Scene0", "Story0Scene4", "Story0Scene9", "Story0Scene16", "Story0Scene26", "Story0Scene36",
        "Story1Scene0", "Story1Scene11", "Story1Scene16", "Story1Scene21", "Story1Scene31", "Story1Scene46",
        "Story1Miss", "Story1Clear", "StoryLine1", "StoryLine2", "HowToPlayScene",
    };

    /// <summary>
    /// OpeningSceneSeventh is left out because the clip of that page depends on the language; the
    /// how-to-play test covers it.
    /// </summary>
    static readonly string[] OpeningPages =
    {
        "OpeningSceneFirst", "OpeningSceneSecond", "OpeningSceneThird", "OpeningSceneForth", "OpeningSceneFifth",
        "OpeningSceneSixth", "OpeningSceneEighth", "OpeningSceneNineth",
    };

    [Fact]
    public void Every_clip_card_is_staged_with_pictures_that_exist_and_keeps_its_captions()
    {
        using var t = new TempGame("MainScene");
        // The whole scan runs inside Do, so the world is current while its resources load.
        var problems = t.Do(() =>
        {
            var found = new List<string>();
            var endless = Enumerable.Range(1, 9).Select(n => "Movies/EndLess/title" + n)
                .Concat(new[] { "jeans", "military", "army" }.Select(c => "Movies/EndLess/chara_" + c));
            var clear = new[] { "Movies/Clear/section1", "Movies/Clear/section2" };
            var opening = OpeningPages.Select(MovieCatalogue.OpeningClip);
            var home = Enumerable.Range(1, 10).Select(n => HomeSceneManager.MenuClips + "menu_" + n).Append(HouseAdService.ClipPath);
            foreach (var clip in Movies.SelectMany(MovieCatalogue.Clips).Concat(endless).Concat(clear).Concat(opening).Concat(MovieCatalogue.TitleClips).Concat(home))
            {
                var v = t.World.Resources.LoadVideo(clip);
                // Without a clip there are no cards to look at, so the scan notes the path and
                // moves on.
                if (v == null) { found.Add(clip + ": no clip"); continue; }
                foreach (var card in v.Cards)
                {
                    if (card.Staging.Layers.Count == 0) found.Add($"{clip} at {card.start}: not staged");
                    // CaptionAt counts from the start of the card, so it is held against the
                    // card's length: on a card from 2 to 5, a caption at 3 would never show.
                    if (card.Staging.CaptionAt >= card.end - card.start) found.Add($"{clip} at {card.start}: caption never comes up");
                    // a card with words has them in every language (the title's cards have none)
                    foreach (var lang in card.captions.Values.All(string.IsNullOrEmpty) ? Array.Empty<string>() : new[] { "ja", "en", "ko" })
                        if (string.IsNullOrEmpty(card.Caption(lang))) found.Add($"{clip} at {card.start}: no {lang} caption");
                    foreach (var layer in card.Staging.Layers)
                        if (t.World.Resources.LoadSprite(layer.image) == null) found.Add($"{clip}: {layer.image} missing");
                    foreach (var cue in card.Staging.Cues)
                        if (t.World.Resources.LoadClip(cue.sound) == null) found.Add($"{clip}: {cue.sound} missing");
                }
            }
            return found;
        });
        // On failure the assertion prints the collected lines, which name the clip and mostly the
        // card's start time.
        Assert.Empty(problems);
    }
}
