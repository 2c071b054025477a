using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Presentation;

public sealed class ProfileTagTests
{
    [Theory]
    [InlineData(1, "ja_JP", null)]
    [InlineData(2, "ja_JP", "プロフィール 2")]
    [InlineData(3, "en_US", "Profile 3")]
    public void A_game_on_a_further_profile_says_which_on_every_screen(int profile, string language, string? said)
    {
        var folder = Path.Combine(Path.GetTempPath(), "portemina-profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var host = new HeadlessHost(folder, language);
            var game = new HeadlessGame(GameBoot.Start(host, new GameOptions { StartScene = "MainScene", Profile = profile, Settings = TestSettings.Defaults() }), host);
            game.RunSeconds(0.5f);
            Assert.Equal(said, game.Text("ProfileText"));
            using (game.World.MakeCurrent()) game.World.Scenes.LoadNow("CharacterSelectScene");
            game.RunSeconds(0.5f);
            Assert.Equal(said, game.Text("ProfileText")); // it stays through the scene changes
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
