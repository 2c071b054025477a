/*
 * Checks two parts of the desktop program that decide from plain input: which links may be opened,
 * and which language and data folder the environment variables give. The language and folder
 * lookups take a function from variable name to value, so the tests hand them made-up variables
 * and leave the real environment alone. The tests share no state and can run in any order.
 */
using Portemina.Desktop;

namespace Portemina.Desktop.Tests;

public class HostTests
{
    [Theory]
    [InlineData("https://portemina.example/store", true)]
    [InlineData("http://localhost:5000/x?a=1", true)]
    [InlineData("mailto:help@portemina.example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://a.example/\nrm", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_links_are_opened(string url, bool opened) =>
        Assert.Equal(opened, DesktopHost.IsOpenableUrl(url, out _));

    /// <summary>
    /// The order is LC_ALL, LC_MESSAGES, LANG, and an empty value counts as unset: in the second
    /// row LC_ALL is "" and LC_MESSAGES wins.
    /// </summary>
    [Theory]
    [InlineData("ja_JP.UTF-8", null, "en_US.UTF-8", "ja_JP.UTF-8")]
    [InlineData("", "ko_KR.UTF-8", "en_US.UTF-8", "ko_KR.UTF-8")]
    [InlineData(null, null, "en_GB.UTF-8", "en_GB.UTF-8")]
    public void The_device_language_is_the_first_set_locale_variable(string? all, string? messages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, DataFolders.DeviceLanguage(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void The_data_folder_follows_the_desktop_rules()
    {
        // The expected paths are the XDG ones, so on Windows and macOS the test passes without
        // checking anything.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        Assert.Equal("/x/data/portemina", DataFolders.DefaultDataDir(k => k switch { "XDG_DATA_HOME" => "/x/data", "HOME" => "/home/p", _ => null }));
        Assert.Equal("/home/p/.local/share/portemina", DataFolders.DefaultDataDir(k => k == "HOME" ? "/home/p" : null));
        // a relative XDG_DATA_HOME is ignored
        Assert.Equal("/home/p/.local/share/portemina", DataFolders.DefaultDataDir(k => k switch { "XDG_DATA_HOME" => "rel", "HOME" => "/home/p", _ => null }));
    }
}
