/*
 * Checks that the clips started for a direction match, in number, how often the called-out
 * sequence holds that direction, with two characters and seeds.
 */
using Portemina.Runtime;

namespace Portemina.Game.Tests.Battle;

public class CallOutVoiceTests
{
    [Theory]
    [InlineData("underwear", 7)]
    [InlineData("maid", 11)]
    public void The_enemy_says_each_word_it_calls_out(string character, int seed)
    {
        using var b = new BattleRun(s => s.SetString("char", character), seed: seed);
        b.RunToAnswerPhase();

        var called = b.Do(() => b.Em.stinglistAttack.ToList());
        var device = (SilentAudioDevice)b.Game.Host.Audio;
        Assert.NotEmpty(called);
        // A direction missing from the sequence must have no starts.
        foreach (var attack in new[] { "right", "left", "center" })
            Assert.Equal(called.Count(a => a == attack), device.Starts("Sounds/Enemy/call_" + attack));
    }
}
