using Portemina.Online.Client;

namespace Portemina.Server.Tests;

public sealed class RecordKeyFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("portemina-keys-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("")] // what a crash mid-write left before the file was replaced whole
    [InlineData("{\"services\": {\"svc\": {\"userId\": 4, \"objectId\": \"ab")]
    public void A_torn_file_reads_as_no_record_is_kept_aside_and_the_next_write_replaces_it_whole_for_the_user_only(string torn)
    {
        var path = Path.Combine(_dir, "record-key.json");
        File.WriteAllText(path, torn);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100); // rw-r--r--
        var keys = new RecordKeyFile(path);
        Assert.Null(keys.For("svc"));

        keys.Write("svc", new OwnRecord(4, "ab12", "secret-key"));

        Assert.Equal(new OwnRecord(4, "ab12", "secret-key"), new RecordKeyFile(path).For("svc"));
        Assert.Equal(torn, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "record-key.json.corrupt-*")))); // kept aside first
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
