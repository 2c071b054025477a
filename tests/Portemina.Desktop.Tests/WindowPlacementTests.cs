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

    [Theory]
    // monitor x, width; first window x; which further game → its x, y (every window 540 x 1000, the first at y 12)
    [InlineData(0, 1920, 690, 1, 1246, 12)]     // room on the right of the first
    [InlineData(0, 1920, 1300, 1, 744, 12)]     // the first sits right: on its left
    [InlineData(0, 1280, 370, 1, 740, 12)]      // no room beside it: against the right edge, the first half seen
    [InlineData(0, 1280, 370, 2, 0, 12)]        // the next against the left edge
    [InlineData(0, 1280, 370, 3, 740, 24)]      // then a step lower, kept on the monitor
    [InlineData(1920, 1280, 2290, 1, 2660, 12)] // on a second monitor
    public void A_further_game_opens_its_window_where_the_first_stays_visible(int monitorX, int monitorWidth, int firstX, int index, int x, int y)
    {
        var monitor = new MonitorArea(monitorX, 0, monitorWidth, 1024);
        var first = new WindowPlacement(firstX, 12, 540, 1000);
        var placed = first.Beside(monitor, index, 540, 1000);
        Assert.Equal(new WindowPlacement(x, y, 540, 1000), placed);
        Assert.NotNull(placed.FitInto([monitor]));
        Assert.Equal(placed, placed.FitInto([monitor]));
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
            File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), "{\"x\": 0, \"\\ud800\": 1, \"width\": 450, \"height\": \"\\udc00\"}");
            Assert.Null(WindowPlacement.Load(dir, log.Add));
            Assert.Equal(2, log.Count);

            File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), "{\"x\": 0, \"y\": 0, \"width\": 20, \"height\": 20}");
            Assert.Null(WindowPlacement.Load(dir, log.Add)); // a window that small is a mistake, not a choice
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
