using System.Reflection;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>
/// Marks a static scene builder <c>static void Build(GameWorld world, Scene scene)</c>. The builder creates the
/// scene's named objects, lays them out and wires their references; its components wake once it returns.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class SceneBuilderAttribute(string name, int buildIndex = -1) : Attribute
{
    public string Name { get; } = name;
    public int BuildIndex { get; } = buildIndex;
    /// <summary>When two builders name the same scene, the higher priority wins (a stand-in is 0, the real screen 1).</summary>
    public int Priority { get; init; }
}

/// <summary>
/// The game's static methods that carry an attribute. The types the compiler makes (closures, iterators) and
/// interfaces and enums are passed over, and only each type's own methods are read: at a cold start, reading
/// every method of every type cost more than the rest of the boot.
/// </summary>
internal static class MarkedMethods
{
    public static IEnumerable<MethodInfo> Of<T>() where T : Attribute
    {
        foreach (var type in typeof(MarkedMethods).Assembly.GetTypes())
        {
            if (type.Name[0] == '<' || type.IsInterface || type.IsEnum) continue;
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.IsDefined(typeof(T), inherit: false)) yield return m;
        }
    }
}

/// <summary>Fills a world's scene catalogue: every builder of the game, and a placeholder for each screen still to come.</summary>
public static class SceneRegistry
{
    static readonly List<(string name, int index, SceneBuilder build)> Builders = Discover();

    static List<(string, int, SceneBuilder)> Discover()
    {
        var found = new List<(string name, int index, int priority, SceneBuilder build)>();
        foreach (var m in MarkedMethods.Of<SceneBuilderAttribute>())
            foreach (var a in m.GetCustomAttributes<SceneBuilderAttribute>())
                found.Add((a.Name, a.BuildIndex, a.Priority, m.CreateDelegate<SceneBuilder>()));
        return found.GroupBy(f => f.name)
            .Select(g => g.OrderByDescending(f => f.priority).First())
            .Select(f => (f.name, f.index, f.build))
            .ToList();
    }

    public static void Fill(SceneCatalogue catalogue)
    {
        var built = new HashSet<string>();
        foreach (var (name, index, build) in Builders)
        {
            catalogue.Register(name, index >= 0 ? index : SceneNames.FixedIndex(name), build);
            built.Add(name);
        }
        foreach (var name in SceneNames.All)
            if (!built.Contains(name))
                catalogue.Register(name, SceneNames.FixedIndex(name), (w, s) => PlaceholderScene.Build(w, s));
    }
}
