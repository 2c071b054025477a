using System.Reflection;
using Portemina.Game.Data;
using Portemina.Runtime;

namespace Portemina.Game.Results;

/// <summary>
/// The battle's class-wide state that the result screens read and write: the score and end flag of
/// <c>GameManager</c>, the hit points, life and picture of <c>PlayerManager</c>, the restart flag of
/// <c>EnemyManager</c>, the god-stage flag of <c>EnemyScript</c> and the failure-ending flag of
/// <c>StoryLastManager</c>. Each is reached by its class and member name, so the result screens build and run
/// whether or not the battle and story classes are part of the game yet; a member that is missing is kept here,
/// per game, so the screens still behave (and can be driven by tests) without the battle.
/// </summary>
public static class BattleLink
{
    sealed class Fallback
    {
        public readonly Dictionary<string, object?> values = new();
    }

    static readonly Dictionary<string, MemberInfo?> Members = new();

    static MemberInfo? Member(string type, string member)
    {
        var key = type + "." + member;
        lock (Members)
        {
            if (Members.TryGetValue(key, out var m)) return m;
            m = null;
            var t = typeof(BattleLink).Assembly.GetTypes().FirstOrDefault(x => x.Name == type);
            if (t != null)
                m = (MemberInfo?)t.GetProperty(member, BindingFlags.Public | BindingFlags.Static)
                    ?? t.GetField(member, BindingFlags.Public | BindingFlags.Static);
            Members[key] = m;
            return m;
        }
    }

    static T Get<T>(string type, string member, T fallback)
    {
        switch (Member(type, member))
        {
            case PropertyInfo p: return p.GetValue(null) is T v ? v : fallback;
            case FieldInfo f: return f.GetValue(null) is T w ? w : fallback;
        }
        var store = GameWorld.Current.Statics<Fallback>().values;
        return store.TryGetValue(key(type, member), out var o) && o is T t ? t : fallback;
    }

    static void Set<T>(string type, string member, T value)
    {
        switch (Member(type, member))
        {
            case PropertyInfo p when p.CanWrite: p.SetValue(null, value); return;
            case FieldInfo f: f.SetValue(null, value); return;
        }
        GameWorld.Current.Statics<Fallback>().values[key(type, member)] = value;
    }

    static string key(string type, string member) => type + "." + member;

    /// <summary>Sets the battle controller's end flag, class-wide or on the controller of the "GameManager" object.</summary>
    public static void SetFinish(SceneObject? gameManager, bool value)
    {
        if (Member("GameManager", "finish") == null
            && gameManager?.components.FirstOrDefault(c => c.GetType().Name == "GameManager") is { } controller)
        {
            var t = controller.GetType();
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
            if ((t.GetProperty("Finish", flags) ?? t.GetProperty("finish", flags)) is { CanWrite: true } p) { p.SetValue(controller, value); return; }
            if (t.GetField("finish", flags) is { } f) { f.SetValue(controller, value); return; }
        }
        finish = value;
    }

    /// <summary>The dodge count of the last battle.</summary>
    public static int score { get => Get("GameManager", "score", 0); set => Set("GameManager", "score", value); }
    /// <summary>The battle has ended or is ending.</summary>
    public static bool finish { get => Get("GameManager", "finish", false); set => Set("GameManager", "finish", value); }
    public static float hitPoint { get => Get("PlayerManager", "hitPoint", 0f); set => Set("PlayerManager", "hitPoint", value); }
    public static bool alive { get => Get("PlayerManager", "alive", false); set => Set("PlayerManager", "alive", value); }
    /// <summary>The hearts are to be redrawn.</summary>
    public static bool change { get => Get("PlayerManager", "change", false); set => Set("PlayerManager", "change", value); }
    /// <summary>The picture the player's figure shows now.</summary>
    public static Sprite? displayed { get => Get<Sprite?>("PlayerManager", "displayed", null); set => Set("PlayerManager", "displayed", value); }
    public static bool restart { get => Get("EnemyManager", "restart", false); set => Set("EnemyManager", "restart", value); }
    public static bool kami { get => Get("EnemyScript", "kami", false); set => Set("EnemyScript", "kami", value); }
    /// <summary>The final quiz was just answered wrongly (the failure ending).</summary>
    public static bool miss { get => Get("StoryLastManager", "miss", false); set => Set("StoryLastManager", "miss", value); }

    /// <summary>
    /// Plays the selected character's voice once over whatever plays on the source: clip01 for the group of
    /// "underwear", clip02 for "doctor", clip03 for "tights", nothing for any other name.
    /// </summary>
    public static void ChVoice(AudioSource? source, AudioClip? clip01, AudioClip? clip02, AudioClip? clip03)
    {
        if (source == null) return;
        var clip = CharacterRoster.VoiceGroup(Prefs.GetString("char")) switch
        {
            0 => clip01,
            1 => clip02,
            2 => clip03,
            _ => null,
        };
        source.PlayOneShot(clip);
    }

    /// <summary>The selected character's picture for a screen when the battle has left none.</summary>
    public static Sprite? CurrentPicture(GameWorld world)
    {
        var shown = displayed;
        if (shown != null) return shown;
        var c = Prefs.GetString("char");
        return world.Resources.LoadSprite(CharacterRoster.LanePicture(c.Length == 0 ? CharacterRoster.Fallback : c, "center"));
    }
}
