using System.Text.Json;
using Portemina.Runtime;

namespace Portemina.Desktop;

/// <summary>A monitor's place and size on the desktop, in the window system's coordinates.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window was and how big, kept in the data folder ("window.json") when the program ends and used again
/// at the next start, as long as it still fits one of the monitors.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen = false)
{
    public const string FileName = "window.json";

    /// <summary>The smallest window kept: smaller ones are a mistake (or a minimised window) and not restored.</summary>
    public const int MinWidth = 160, MinHeight = 240;

    static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    public static WindowPlacement? Load(string dataDir, Action<string> log)
    {
        var file = Path.Combine(dataDir, FileName);
        if (!File.Exists(file)) return null;
        try
        {
            var p = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(file), Json);
            return p is { Width: >= MinWidth, Height: >= MinHeight } ? p : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log($"The window's last place ({file}) could not be read: {e.Message}; it opens at its usual size");
            return null;
        }
    }

    public void Save(string dataDir, Action<string> log)
    {
        var file = Path.Combine(dataDir, FileName);
        try
        {
            DurableFile.Replace(file, JsonSerializer.SerializeToUtf8Bytes(this, Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"The window's place could not be kept in {file}: {e.Message}");
        }
    }

    /// <summary>Between windows set side by side.</summary>
    public const int Gap = 16;

    /// <summary>How far each further window steps down when the monitor has no room left beside the first.</summary>
    public const int Cascade = 48;

    /// <summary>
    /// Where the <paramref name="index"/>th further game on the same machine opens its window of the given size (1 for
    /// the second), so it does not hide the first, which sits at this placement: beside it on the right, else on the
    /// left, while that fits on the monitor; else against the monitor's right and left edges in turn, a step lower
    /// each pair.
    /// </summary>
    public WindowPlacement Beside(MonitorArea monitor, int index, int width, int height)
    {
        int right = monitor.X + monitor.Width - width, bottom = monitor.Y + monitor.Height - height;
        int beside = X + Width + Gap + (index - 1) * (width + Gap), before = X - index * (width + Gap);
        var placed = new WindowPlacement(X, Math.Clamp(Y, monitor.Y, Math.Max(monitor.Y, bottom)), width, height);
        if (beside <= right) return placed with { X = beside };
        if (before >= monitor.X) return placed with { X = before };
        int x = index % 2 == 1 ? right : monitor.X;
        int y = Math.Clamp(Y + (index - 1) / 2 * Cascade, monitor.Y, Math.Max(monitor.Y, bottom));
        return placed with { X = Math.Max(monitor.X, x), Y = y };
    }

    /// <summary>
    /// This placement if it still fits a monitor: at least its title bar's width on the monitor and no larger than the
    /// monitor; shrunk to fit and moved onto the monitor it mostly sat on otherwise; none when no monitor holds it.
    /// </summary>
    public WindowPlacement? FitInto(IReadOnlyList<MonitorArea> monitors)
    {
        MonitorArea? best = null;
        long bestOverlap = 0;
        foreach (var m in monitors)
        {
            long w = Math.Min(X + Width, m.X + m.Width) - Math.Max(X, m.X);
            long h = Math.Min(Y + Height, m.Y + m.Height) - Math.Max(Y, m.Y);
            long overlap = Math.Max(0, w) * Math.Max(0, h);
            if (overlap > bestOverlap) { bestOverlap = overlap; best = m; }
        }
        if (best is not { } mon) return null;
        int width = Math.Min(Width, mon.Width), height = Math.Min(Height, mon.Height);
        int x = Math.Clamp(X, mon.X, mon.X + mon.Width - width);
        int y = Math.Clamp(Y, mon.Y, mon.Y + mon.Height - height);
        return this with { X = x, Y = y, Width = width, Height = height };
    }
}
