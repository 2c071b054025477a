using System.Net.Sockets;

namespace Portemina.Runtime.Tests;

public sealed class DurableFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("portemina-durable-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("socket", "a device, pipe or socket")]
    [InlineData("folder", "a folder")]
    [InlineData("link", "a symbolic link")]
    public void A_file_the_player_names_is_written_only_over_a_regular_file_or_nothing(string what, string said)
    {
        if (OperatingSystem.IsWindows()) return; // Unix sockets and links
        var path = Path.Combine(_dir, what);
        var target = Path.Combine(_dir, "target");
        File.WriteAllText(target, "kept");
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        switch (what)
        {
            case "socket": socket.Bind(new UnixDomainSocketEndPoint(path)); break;
            case "folder": Directory.CreateDirectory(path); break;
            default: File.CreateSymbolicLink(path, target); break;
        }

        Assert.Equal(said, FileKind.NotAFile(path));
        var e = Assert.Throws<IOException>(() => DurableFile.ReplaceFile(path, "replay"u8));
        Assert.Contains(said, e.Message, StringComparison.Ordinal);
        Assert.Equal("kept", File.ReadAllText(target));
        Assert.Equal(what == "link", new FileInfo(path).LinkTarget != null);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));

        var file = Path.Combine(_dir, "new", "battle.pmreplay");
        DurableFile.ReplaceFile(file, "first"u8);
        DurableFile.ReplaceFile(file, "second"u8);
        Assert.Equal("second", File.ReadAllText(file));
    }
}
