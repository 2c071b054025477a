namespace Portemina.Runtime;

public static class StringExtensions
{
    /// <summary>True when any of the values equals this string exactly (case-sensitive); false for none.</summary>
    public static bool IsAny(this string self, params string[] values)
    {
        foreach (var v in values)
            if (string.Equals(self, v, StringComparison.Ordinal)) return true;
        return false;
    }
}
