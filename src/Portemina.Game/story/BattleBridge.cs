using System.Reflection;
using Portemina.Runtime;

namespace Portemina.Game.Story;

/// <summary>
/// What the story movies read and write on the battle and the home hub: the player's movie and life flags, the
/// enemy director's restart and invincibility, the battle's score, finish flag and end calls, and the hub's game
/// start. Each is reached by its class and member name, so the movies build and run whether or not those screens
/// are part of the game yet; a member that is missing is kept here, per game, so the movies still behave.
/// </summary>
public static class BattleBridge
{
    sealed class Fallback { public readonly Dictionary<string, object?> values = new(); }

    static readonly Dictionary<string, MemberInfo?> Members = new();
    static readonly Dictionary<string, Type?> Types = new();

    static Type? TypeNamed(string name)
    {
        lock (Types)
        {
            if (!Types.TryGetValue(name, out var t))
                Types[name] = t = typeof(BattleBridge).Assembly.GetTypes().FirstOrDefault(x => x.Name == name && x.Namespace != typeof(BattleBridge).Namespace);
            return t;
        }
    }

    static MemberInfo? Member(string type, string member, BindingFlags where)
    {
        var key = type + "." + member + (int)where;
        lock (Members)
        {
            if (Members.TryGetValue(key, out var m)) return m;
            var t = TypeNamed(type);
            m = t == null ? null : (MemberInfo?)t.GetProperty(member, BindingFlags.Public | where) ?? t.GetField(member, BindingFlags.Public | where);
            Members[key] = m;
            return m;
        }
    }

    static T Get<T>(string type, string member, T fallback)
    {
        switch (Member(type, member, BindingFlags.Static))
        {
            case PropertyInfo p: return p.GetValue(null) is T v ? v : fallback;
            case FieldInfo f: return f.GetValue(null) is T w ? w : fallback;
        }
        return GameWorld.Current.Statics<Fallback>().values.TryGetValue(type + "." + member, out var o) && o is T t ? t : fallback;
    }

    static void Set<T>(string type, string member, T value)
    {
        switch (Member(type, member, BindingFlags.Static))
        {
            case PropertyInfo p when p.CanWrite: p.SetValue(null, value); return;
            case FieldInfo f: f.SetValue(null, value); return;
        }
        GameWorld.Current.Statics<Fallback>().values[type + "." + member] = value;
    }

    /// <summary>The battle's own per-game copy of the flags it shares with the story screens, when the battle is there.</summary>
    static object? Links()
    {
        var current = Member("BattleLinks", "Current", BindingFlags.Static) as PropertyInfo;
        return current?.GetValue(null);
    }

    static bool GetLink(string field)
    {
        var links = Links();
        if (links != null && links.GetType().GetField(field) is { } f) return f.GetValue(links) is true;
        return GameWorld.Current.Statics<Fallback>().values.TryGetValue("BattleLinks." + field, out var o) && o is true;
    }

    static void SetLink(string field, bool value)
    {
        var links = Links();
        if (links != null && links.GetType().GetField(field) is { } f) { f.SetValue(links, value); return; }
        GameWorld.Current.Statics<Fallback>().values["BattleLinks." + field] = value;
    }

    /// <summary>`ONMOVIE` of the player controller: a story movie runs inside a battle.</summary>
    public static bool ONMOVIE { get => Get("PlayerManager", "ONMOVIE", false); set => Set("PlayerManager", "ONMOVIE", value); }
    /// <summary>`alive` of the player controller.</summary>
    public static bool alive { get => Get("PlayerManager", "alive", false); set => Set("PlayerManager", "alive", value); }
    /// <summary>`change` of the player controller (the hearts are redrawn).</summary>
    public static bool change { get => Get("PlayerManager", "change", false); set => Set("PlayerManager", "change", value); }
    /// <summary>`restart` of the enemy director: it resumes its turn cycle.</summary>
    public static bool restart { get => Get("EnemyManager", "restart", false); set => Set("EnemyManager", "restart", value); }
    /// <summary>`Muteki` of the enemy director: invincibility runs.</summary>
    public static bool Muteki { get => Get("EnemyManager", "Muteki", false); set => Set("EnemyManager", "Muteki", value); }
    /// <summary>`score` of the battle controller: the turn count of the running battle.</summary>
    public static int score { get => Get("GameManager", "score", 0); set => Set("GameManager", "score", value); }
    /// <summary>`PlayGame` of the home hub: a game start was asked for there.</summary>
    public static bool PlayGame { get => Get("HomeSceneManager", "PlayGame", false); set => Set("HomeSceneManager", "PlayGame", value); }
    /// <summary>A checkpoint movie handed back to the battle (the battle clears it when a battle starts).</summary>
    public static bool replay { get => GetLink("replay"); set => SetLink("replay", value); }
    /// <summary>The final quiz was failed in this battle (the battle clears it when a battle starts).</summary>
    public static bool miss { get => GetLink("miss"); set => SetLink("miss", value); }

    /// <summary>The battle controller on the object "GameManager", or null outside a battle.</summary>
    public static Component? FindGameManager(GameWorld world)
    {
        var o = world.Find("GameManager");
        var t = TypeNamed("GameManager");
        if (o == null || t == null) return null;
        return o.components.FirstOrDefault(c => t.IsInstanceOfType(c) && !c.IsDestroyed);
    }

    /// <summary>Sets the battle controller's `finish`.</summary>
    public static void SetFinish(Component? gameManager, bool value)
    {
        if (gameManager == null) return;
        var t = gameManager.GetType();
        if (t.GetField("finish") is { } f) f.SetValue(gameManager, value);
        else t.GetProperty("Finish")?.SetValue(gameManager, value);
    }

    /// <summary>`GameClear` of the battle controller: the section is over (fade code 28).</summary>
    public static void GameClear(Component? gameManager)
    {
        if (!Call(gameManager, "GameClear")) Presentation.FadeManager.FadeOut(28);
    }

    /// <summary>`GameOver` of the battle controller: after the failure ending it fades to the game-over screen (code 77).</summary>
    public static void GameOver(Component? gameManager)
    {
        if (!Call(gameManager, "GameOver") && Prefs.GetInt("Miss") == 1) Presentation.FadeManager.FadeOut(77);
    }

    static bool Call(Component? target, string method)
    {
        var m = target?.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (m == null) return false;
        m.Invoke(target, null);
        return true;
    }
}
