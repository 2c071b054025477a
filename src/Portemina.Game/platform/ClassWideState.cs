using System.Reflection;
using Portemina.Runtime;

namespace Portemina.Game.Platform;

/// <summary>One plain field of one of the game's class-wide state objects, as a replay carries it.</summary>
public readonly record struct ClassWideValue(string Type, string Field, object Value)
{
    internal void Write(BinaryWriter w)
    {
        w.Write(Type);
        w.Write(Field);
        switch (Value)
        {
            case bool b: w.Write((byte)0); w.Write(b); break;
            case int i: w.Write((byte)1); w.Write(i); break;
            case float f: w.Write((byte)2); w.Write(f); break;
            case string s: w.Write((byte)3); w.Write(s); break;
            default: throw new InvalidOperationException($"a class-wide value of type {Value.GetType()} cannot be kept");
        }
    }

    internal static ClassWideValue Read(BinaryReader r)
    {
        string type = ReplayFile.ReadText(r), field = ReplayFile.ReadText(r);
        object value = r.ReadByte() switch
        {
            0 => r.ReadBoolean(),
            1 => r.ReadInt32(),
            2 => r.ReadSingle(),
            3 => ReplayFile.ReadText(r),
            var k => throw new InvalidDataException($"a class-wide value of unknown kind {k}"),
        };
        return new ClassWideValue(type, field, value);
    }
}

/// <summary>
/// The game's class-wide values (the flags, counters and names each game keeps across its screens: the home hub's
/// last stage choice, a pending invincibility, the fade's level, the language, ...), copied out of one game and into
/// another, so that a battle replayed in a fresh game starts from the same values as the one recorded.
/// Only fields of plain types are carried; references to objects of the old game mean nothing in the new one.
/// </summary>
public static class ClassWideState
{
    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static List<ClassWideValue> Capture(GameWorld world)
    {
        var list = new List<ClassWideValue>();
        foreach (var state in world.AllStatics)
        {
            var type = state.GetType();
            foreach (var f in type.GetFields(Fields).OrderBy(f => f.Name, StringComparer.Ordinal))
                if (IsPlain(f.FieldType) && f.GetValue(state) is { } v) list.Add(new ClassWideValue(Name(type), f.Name, v));
        }
        return list.OrderBy(v => v.Type, StringComparer.Ordinal).ThenBy(v => v.Field, StringComparer.Ordinal).ToList();
    }

    /// <summary>Sets the values into the game; a value whose type or field this version of the game lacks is skipped and logged.</summary>
    public static void Apply(GameWorld world, IEnumerable<ClassWideValue> values)
    {
        foreach (var v in values)
        {
            var type = Find(v.Type);
            var field = type?.GetField(v.Field, Fields);
            if (type == null || field == null || field.FieldType != v.Value.GetType())
            {
                world.Log($"Replay: the class-wide value {v.Type}.{v.Field} is not in this game; it is left as it starts");
                continue;
            }
            field.SetValue(world.Statics(type), v.Value);
        }
    }

    static bool IsPlain(Type t) => t == typeof(bool) || t == typeof(int) || t == typeof(float) || t == typeof(string);

    static string Name(Type t) => t.FullName + ", " + t.Assembly.GetName().Name;

    /// <summary>A state type of the game itself; a file never makes the game create anything else.</summary>
    static Type? Find(string name)
    {
        var comma = name.IndexOf(',', StringComparison.Ordinal);
        if (comma < 0) return null;
        var assembly = name[(comma + 1)..].Trim();
        var own = new[] { typeof(ClassWideState).Assembly, typeof(GameWorld).Assembly }.FirstOrDefault(a => a.GetName().Name == assembly);
        var type = own?.GetType(name[..comma], throwOnError: false);
        if (type == null || !type.IsClass || type.IsAbstract || typeof(Component).IsAssignableFrom(type)) return null;
        return type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null ? type : null;
    }
}
