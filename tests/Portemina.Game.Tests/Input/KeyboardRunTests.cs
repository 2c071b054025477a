using Portemina.Game.Battle;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Input;

[Collection(WholeGameRuns.Name)]
public class KeyboardRunTests
{
    static readonly Dictionary<string, string> AnswerKeys = new() { ["left"] = InputKeys.Left, ["center"] = InputKeys.Down, ["right"] = InputKeys.Right };

    /// <summary>
    /// A first run played with the keyboard alone, as a player who reads the screen would: Enter on the title and
    /// through the movies and pages (each a tap), the how-to-play page's start, and every called attack answered with
    /// its arrow key, until story 1 is cleared.
    /// </summary>
    [Fact]
    public void A_first_run_is_played_from_the_title_to_story_1_cleared_with_the_keyboard_alone()
    {
        using var g = new TempGame("TitleScene", offline: true);
        var scenes = new List<string>();
        var game = g.Game;
        game.AfterFrame += h => { if (scenes.Count == 0 || scenes[^1] != h.ActiveScene) scenes.Add(h.ActiveScene); };
        int wrong = 0;
        float waited = 0;

        bool cleared = game.RunUntil(() =>
        {
            if (game.IsLoaded("ClearScene")) return true;
            waited += HeadlessGame.FrameSeconds;
            if (game.IsLoaded("GameScene") && PlayerManager.isplayertrun && !game.IsLoaded("EndScene"))
            {
                var pm = g.World.FindIncludingInactive("Players")!.GetComponent<PlayerManager>()!;
                var attacks = pm.enemyManager!.stinglistAttack;
                if (pm.stinglist.Count < attacks.Count && game.IsActive("button" + attacks[pm.stinglist.Count]))
                {
                    int before = pm.stinglist.Count;
                    game.Key(AnswerKeys[attacks[before]]);
                    if (pm.stinglist.Count != before + 1 || pm.stinglist[before] != attacks[before]) wrong++;
                }
                return false;
            }
            if (waited < 0.4f) return false; // a player's pace between presses
            waited = 0;
            game.Key(InputKeys.Enter); // the title's start, a tap on a movie or page, the how-to-play page's start
            return false;
        }, limitSeconds: 3000f);

        Assert.True(cleared, $"story 1 was not cleared; the run went {string.Join(" > ", scenes.Distinct())}");
        game.StepFrames(2);
        Assert.Equal(0, wrong);
        Assert.Equal(36, g.Do(() => GameManager.score));
        Assert.Equal(1, g.Game.Store.GetInt("clearLap"));
        Assert.Equal(new[] { "TitleScene", "OP", "OpeningSceneFirst" }, scenes.Take(3));
        Assert.Contains("GameScene", scenes);
    }
}
