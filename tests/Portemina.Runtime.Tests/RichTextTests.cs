using System.Globalization;
namespace Portemina.Runtime.Tests;

public sealed class RichTextTests
{
    /// <summary>Runs as "text@rrggbb" joined by "|".</summary>
    static string Show(IEnumerable<TextRun> runs) =>
        string.Join("|", runs.Select(r => $"{r.text}@{Hex(r.color.r)}{Hex(r.color.g)}{Hex(r.color.b)}"));

    static string Hex(float c) => ((int)MathF.Round(c * 255)).ToString("x2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Show leaves out opacity, so the eight-digit case proves only that the tag is accepted and
    /// its first six digits are used.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain@000000")]
    [InlineData("<color=#ff0000>3</color> turns left", "3@ff0000| turns left@000000")]
    [InlineData("a<color=#ff0000>b</color>c<color=#0000ff>d</color>", "a@000000|b@ff0000|c@000000|d@0000ff")]
    [InlineData("<color=#ff0000>r<color=#00ff00>g</color>r</color>k", "r@ff0000|g@00ff00|r@ff0000|k@000000")]
    [InlineData("<color=\"#112233\">q</color>", "q@112233")]
    [InlineData("<color=red>x</color>", "x@ff0000")]
    [InlineData("<color=#ff000080>half</color>", "half@ff0000")]
    // what is not a whole tag pair is shown as written
    [InlineData("<color=#ff0000>never closed", "<color=#ff0000>never closed@000000")]
    [InlineData("<color=#ff0000>a<color=#00ff00>b</color>", "<color=#ff0000>a@000000|b@00ff00")]
    [InlineData("stray</color>end", "stray</color>end@000000")]
    [InlineData("<color=#gg0000>x</color>", "<color=#gg0000>x</color>@000000")]
    [InlineData("<color=#ff00>x</color>", "<color=#ff00>x</color>@000000")]
    [InlineData("<color=#ff0000 x", "<color=#ff0000 x@000000")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2@000000")]
    public void Colour_tags_colour_exactly_their_text(string source, string expected)
    {
        Assert.Equal(expected, Show(RichText.Parse(source, Color.black)));
    }

    [Fact]
    public void A_label_shows_its_plain_text_and_carries_its_own_colour_and_opacity_outside_tags()
    {
        var label = new Text { text = "<color=#ff0000>9</color>/10", color = new Color(0, 0, 1, 0.5f) };
        Assert.Equal("9/10", label.PlainText);
        // The tag replaces red, green and blue, but the label's opacity of 0.5 stays in both runs.
        Assert.Equal([new TextRun("9", new Color(1, 0, 0, 0.5f)), new TextRun("/10", new Color(0, 0, 1, 0.5f))], label.Runs);

        label.richText = false;
        Assert.Equal("<color=#ff0000>9</color>/10", label.PlainText);
        Assert.Single(label.Runs);
    }

    [Fact]
    public void Escaped_player_text_shows_its_tags_as_typed()
    {
        var typed = "<color=#ff0000>me</color>";
        var runs = RichText.Parse(RichText.Escape(typed), Color.white);
        Assert.Single(runs);
        Assert.Equal(typed, runs[0].text.Replace("\u200B", "", StringComparison.Ordinal));
    }
}
