using System.Text;

namespace Portemina.Online.Contract;

/// <summary>
/// Turns the UTF-8 names that arrive again and again (views, call names, avatars, user ids) into strings without
/// making a new string each time. A fixed table: a name that collides simply replaces the one in its slot.
/// </summary>
public static class WireNames
{
    private const int Slots = 4096;
    private const int LongestKept = 64;

    private sealed class Entry(byte[] utf8, string text)
    {
        public readonly byte[] Utf8 = utf8;
        public readonly string Text = text;
    }

    private static readonly Entry?[] Table = new Entry?[Slots];

    public static string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length == 0)
            return "";
        if (utf8.Length > LongestKept)
            return Encoding.UTF8.GetString(utf8);
        var hash = new HashCode();
        hash.AddBytes(utf8);
        ref Entry? slot = ref Table[hash.ToHashCode() & (Slots - 1)];
        var entry = Volatile.Read(ref slot);
        if (entry is not null && utf8.SequenceEqual(entry.Utf8))
            return entry.Text;
        string text = Encoding.UTF8.GetString(utf8);
        Volatile.Write(ref slot, new Entry(utf8.ToArray(), text));
        return text;
    }
}
