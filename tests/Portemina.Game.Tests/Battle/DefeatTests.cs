using Portemina.Game.Battle;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Battle;

/// <summary>A figure that falls is defeated once, however many shots reach it on the way down.</summary>
public sealed class DefeatTests
{
    /// <summary>Counts the game-over messages the battle controller's object receives.</summary>
    sealed class GameOvers : Component, GMInterface
    {
        public int count;
        public void GameOver() => count++;
        public void StageClear() { }
    }

    [Fact]
    public void Two_shots_that_reach_a_fallen_figure_play_one_defeat_voice_and_end_the_battle_once()
    {
        using var b = new BattleRun();
        b.Game.Step();
        var overs = b.Do(() => b.World.Find("GameManager")!.AddComponent(new GameOvers()));
        string defeat = b.Do(() => b.Pm.end01!.path); // the "underwear" voice group
        var device = (SilentAudioDevice)b.Game.Host.Audio;
        b.Do(() => PlayerManager.hitPoint = 0.5f);

        // two shots reach the figure 0.3 s apart, each as a hit lands: half a heart off, the hearts to be redrawn
        for (int shot = 0; shot < 2; shot++)
        {
            b.Do(() =>
            {
                PlayerManager.hitPoint -= 0.5f;
                PlayerManager.change = true;
            });
            b.Game.RunSeconds(0.3f);
        }

        Assert.Equal(0f, b.Do(() => PlayerManager.hitPoint));
        Assert.False(b.Do(() => PlayerManager.alive));
        Assert.Equal(1, device.Starts(defeat));
        Assert.Equal(1, overs.count);
    }
}
