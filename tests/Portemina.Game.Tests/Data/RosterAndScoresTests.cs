using Portemina.Game.Data;
using Portemina.Game.Hub;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Data;

public class RosterAndScoresTests
{
    /// <summary>
    /// The GUID gives each call its own folder, so no test sees keys written by another.
    /// </summary>
    static ProgressStore NewStore() =>
        new(Path.Combine(Path.GetTempPath(), "portemina-store-" + Guid.NewGuid().ToString("N"), "progress.json"), _ => { });

    [Theory]
    [InlineData(0, "underwear", 2f, 2, 0)]
    [InlineData(1, "tights", 2.5f, 3, 2)]
    [InlineData(5, "military", 4.5f, 5, 0)]
    [InlineData(7, "suit", 5.5f, 6, 1)]
    [InlineData(9, "sailor", 3f, 3, 2)]
    [InlineData(10, "underwear2", 6f, 6, 0)]
    public void Roster_names_hit_points_hearts_and_voice_groups(int cN, string name, float hp, int hearts, int voice)
    {
        Assert.Equal(name, CharacterRoster.NameOf(cN));
        Assert.Equal(hp, CharacterRoster.MaxHp(name));
        Assert.Equal(hearts, CharacterRoster.HeartsShown(name));
        Assert.Equal(voice, CharacterRoster.VoiceGroup(name));
    }

    [Fact]
    public void Prices_match_the_purchase_events()
    {
        var prices = new ShopSceneManager().prices;
        Assert.Equal(new[] { 1000, 5000, 10000, 15000, 20000 }, new[] { prices[1], prices[3], prices[4], prices[6], prices[7] });
    }

    [Fact]
    public void The_banner_path_stores_its_voiced_mark_decomposed()
    {
        var path = CharacterRoster.Banner("maid");
        Assert.EndsWith("_\u30CF\u3099\u30CA\u30FC", path, StringComparison.Ordinal);
        Assert.DoesNotContain('\u30D0', path);
    }

    [Fact]
    public void An_empty_selection_becomes_underwear()
    {
        var store = NewStore();
        Assert.Equal("underwear", CharacterRoster.SelectedOrFallback(store));
        // The fallback is also written back: the key holds "underwear" after the call above.
        Assert.Equal("underwear", store.GetString("char"));
    }

    [Fact]
    public void Filing_keeps_ten_best_first_and_files_zero()
    {
        var store = NewStore();
        // Eleven scores go in and ten stay: the 0 ranks last and drops out, and both 7s are kept.
        foreach (var s in new[] { 5, 0, 12, 7, 7, 3, 9, 1, 2, 4, 8 }) HighScores.File(store, ScoreTable.Section2, s);
        Assert.Equal(10, store.GetInt("scoreNumber2"));
        Assert.Equal(new[] { 12, 9, 8, 7, 7, 5, 4, 3, 2, 1 }, HighScores.Read(store, ScoreTable.Section2));
        Assert.Equal(0, store.GetInt("scoreNumber"));

        var single = NewStore();
        HighScores.File(single, ScoreTable.Endless, 0);
        Assert.Equal(1, single.GetInt("scoreNumber3"));
        Assert.Equal(0, single.GetInt("3-1"));
        // A missing key also reads as 0, so HasKey proves the zero was filed.
        Assert.True(single.HasKey("3-1"));
    }
}
