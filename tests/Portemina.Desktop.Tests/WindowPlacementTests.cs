namespace Portemina.Desktop.Tests;

public class WindowPlacementTests
{
    static readonly MonitorArea[] TwoMonitors = { new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024) };

    [Theory]
    // x, y, w, h → fitted x, y, w, h (or none)
    [InlineData(100, 50, 500, 900, 100, 50, 500, 900)]        // fits: kept as it was
    [InlineData(2000, 100, 400, 800, 2000, 100, 400, 800)]     // on the second monitor
    [InlineData(1700, 100, 400, 800, 1520, 100, 400, 800)]     // mostly on the first, past its edge: moved back onto it
    [InlineData(2500, 500, 500, 1200, 2500, 0, 500, 1024)]     // taller than the monitor it sits on: shrunk to it
    [InlineData(5000, 5000, 400, 800, -1, -1, -1, -1)]         // on a monitor that is gone: not restored
    public void A_kept_window_is_put_back_only_where_a_monitor_still_holds_it(int x, int y, int w, int h, int fx, int fy, int fw, int fh)
    {
        var fitted = new WindowPlacement(x, y, w, h).FitInto(TwoMonitors);
        if (fx < 0) Assert.Null(fitted);
        else Assert.Equal(new WindowPlacement(fx, fy, fw, fh), fitted);
    }

    [Fact]
    public void The_place_is_kept_in_the_data_folder_and_an_unreadable_file_is_ignored()
    {
        var dir = Path.Combine(Path.GetTempPath(), "portemina-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var log = new List<string>();
            Assert.Null(WindowPlacement.Load(dir, log.Add));
            new WindowPlacement(10, 20, 450, 970, Fullscreen: true).Save(dir, log.Add);
            Assert.Equal(new WindowPlacement(10, 20, 450, 970, true), WindowPlacement.Load(dir, log.Add));

            File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), "{ not json");
            Assert.Null(WindowPlacement.Load(dir, log.Add));
            Assert.Single(log);

            File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), "{\"x\": 0, \"y\": 0, \"width\": 20, \"height\": 20}");
            Assert.Null(WindowPlacement.Load(dir, log.Add)); // a window that small is a mistake, not a choice
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
