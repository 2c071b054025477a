using Portemina.Runtime;

namespace Portemina.Game.Battle;

/// <summary>The enemy's voice for each word it calls out ("みぎ" with "右", …), heard as the word appears.</summary>
public sealed class CallOutVoices
{
    readonly Dictionary<string, AudioClip?> _clips = new();

    static readonly string[] Attacks = { "right", "left", "center", "jump", "pan", "tuno" };

    /// <summary>The clips "Sounds/Enemy/call_" + attack name.</summary>
    public static CallOutVoices Load(GameWorld world)
    {
        var voices = new CallOutVoices();
        foreach (var a in Attacks) voices._clips[a] = world.Resources.LoadClip("Sounds/Enemy/call_" + a);
        return voices;
    }

    public void Play(AudioSource? source, string attack)
    {
        if (_clips.TryGetValue(attack, out var clip)) source?.PlayOneShot(clip);
    }
}
