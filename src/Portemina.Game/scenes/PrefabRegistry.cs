/*
 * Finds the methods marked with PrefabAttribute once, when PrefabRegistry is initialised, and
 * keeps their paths and delegates in a static list that Fill copies into the ResourceStore it is
 * handed.
 */
using System.Reflection;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>Marks a static template factory <c>static SceneObject Make(GameWorld world, SceneObject? parent)</c> for a "Prefabs/…" path.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PrefabAttribute(string path) : Attribute
{
    public string Path { get; } = path;
}

public static class PrefabRegistry
{
    static readonly List<(string path, PrefabFactory make)> Factories = Discover();

    static List<(string, PrefabFactory)> Discover()
    {
        var list = new List<(string, PrefabFactory)>();
        // CreateDelegate throws when a marked method's signature does not fit PrefabFactory, which
        // fails the type's initialisation.
        foreach (var m in MarkedMethods.Of<PrefabAttribute>())
            list.Add((m.GetCustomAttribute<PrefabAttribute>()!.Path, m.CreateDelegate<PrefabFactory>()));
        return list;
    }

    public static void Fill(ResourceStore resources)
    {
        foreach (var (path, make) in Factories) resources.RegisterPrefab(path, make);
    }
}
