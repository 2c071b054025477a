using System.Numerics;
using Portemina.Game.Story;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Story;

/// <summary>
/// The motion comic as a player sees it, card by card through each card's time: the words never lie over the one
/// they are about, a stage is shown whole (not a slab cut out of it), every card's subject is big enough to read,
/// and the story's movies show their own acting rather than the battle's sprites.
/// </summary>
public class MovieStagingTests
{
    static readonly string[] Movies =
    {
        "OP", "Story0Scene0", "Story0Scene4", "Story0Scene9", "Story0Scene16", "Story0Scene26", "Story0Scene36",
        "Story1Scene0", "Story1Scene11", "Story1Scene16", "Story1Scene21", "Story1Scene31", "Story1Scene46",
        "Story1Miss", "Story1Clear", "StoryLine1", "StoryLine2",
    };

    static IEnumerable<string> StoryClips => Movies.SelectMany(MovieCatalogue.Clips);

    /// <summary>The opening pages: the same comic, a card a page.</summary>
    static IEnumerable<string> OpeningClips => new[]
    {
        "OpeningSceneFirst", "OpeningSceneSecond", "OpeningSceneThird", "OpeningSceneForth", "OpeningSceneFifth",
        "OpeningSceneSixth", "OpeningSceneEighth", "OpeningSceneNineth",
    }.Select(MovieCatalogue.OpeningClip);

    /// <summary>The top of a caption box of two lines at the foot of the screen (canvas units, y up).</summary>
    const float CaptionTop = -980;

    static bool IsFigure(string image) =>
        image.StartsWith("Images/Players/", StringComparison.Ordinal) || image.StartsWith("Images/Enemies/", StringComparison.Ordinal)
        || image.StartsWith("Images/Movie_Image/hero_", StringComparison.Ordinal) || image.StartsWith("Images/Movie_Image/cheer_", StringComparison.Ordinal)
        || image.StartsWith("Images/Movie_Image/beaten_", StringComparison.Ordinal);

    static List<string> Check(Func<string, VideoClip, ClipCard, float, IEnumerable<LayerPose>, string?> rule, IEnumerable<string> clips)
    {
        using var t = new TempGame("NothingYet", offline: true);
        return t.Do(() =>
        {
            var found = new List<string>();
            Vector2? Size(string image) => t.World.Resources.LoadSprite(image) is { } s ? new Vector2(s.width, s.height) : null;
            foreach (var path in clips)
            {
                var clip = t.World.Resources.LoadVideo(path)!;
                foreach (var card in clip.Cards.Where(c => c.Staging.Layers.Count > 0))
                    for (float at = 0; at <= card.end - card.start; at += 0.25f)
                        if (rule(path, clip, card, at, card.Staging.PosesAt(at, Size).ToList()) is { } problem)
                        {
                            found.Add($"{path} at {card.start}+{at:0.00}: {problem}");
                            break;
                        }
            }
            return found;
        });
    }

    [Fact]
    public void The_words_never_cover_the_figures_they_are_about()
    {
        var problems = Check((_, _, card, at, poses) =>
        {
            if (at < card.Staging.CaptionAt || card.captions.Values.All(string.IsNullOrEmpty)) return null;
            // a figure's picture ends in its shadow: its feet may touch the box, its body may not go under it
            var under = poses.FirstOrDefault(p => IsFigure(p.image) && p.alpha > 0.5f && p.centre.Y - p.size.Y * 0.42f < CaptionTop);
            return under.image is { } image ? $"{image} reaches down to {under.centre.Y - under.size.Y / 2:0}" : null;
        }, StoryClips.Concat(OpeningClips));
        Assert.Empty(problems);
    }

    [Fact]
    public void A_stage_is_shown_whole_not_cut_to_a_slab()
    {
        var problems = Check((_, _, _, _, poses) =>
        {
            var stage = poses.FirstOrDefault(p => p.image.StartsWith("Images/GameStage/", StringComparison.Ordinal));
            return stage.image != null && stage.size.X > ScreenSpace.ReferenceSize.X * 1.15f ? $"the stage is {stage.size.X / ScreenSpace.ReferenceSize.X:0.00} screens wide" : null;
        }, StoryClips.Concat(OpeningClips).Concat(MovieCatalogue.Clips("HowToPlayScene")).Concat(MovieCatalogue.TitleClips));
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_card_shows_its_subject_big_enough_to_read_and_the_story_acts_in_its_own_pictures()
    {
        var problems = Check((_, _, card, at, poses) =>
        {
            if (poses.FirstOrDefault(p => p.image.StartsWith("Images/Players/", StringComparison.Ordinal)).image is { } sprite)
                return "shows the battle's sprite " + sprite;
            bool last = at + 0.25f > card.end - card.start;
            var figures = poses.Where(p => IsFigure(p.image) && p.alpha > 0.5f).ToList();
            return last && figures.Count > 0 && figures.Max(p => p.size.Y) < 560 ? $"its biggest figure is {figures.Max(p => p.size.Y):0} high" : null;
        }, StoryClips);
        Assert.Empty(problems);
    }
}
