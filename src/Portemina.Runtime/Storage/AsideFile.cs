using System.Globalization;

namespace Portemina.Runtime;

/// <summary>
/// What cannot be read is never lost: a damaged file goes aside under a name of its own (FILE.KIND-&lt;UTC time&gt;),
/// where nothing the game writes replaces it.
/// </summary>
public static class AsideFile
{
    /// <summary>A free name beside <paramref name="file"/>; a file kept aside earlier in the same second is never replaced.</summary>
    public static string NameFor(string file, string kind)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{file}.{kind}-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{file}.{kind}-{stamp}-{n}";
        return aside;
    }

    /// <summary>Moves <paramref name="file"/> aside and says where; throws IOException or UnauthorizedAccessException.</summary>
    public static string Move(string file, string kind)
    {
        var aside = NameFor(file, kind);
        File.Move(file, aside, overwrite: false);
        return aside;
    }
}
