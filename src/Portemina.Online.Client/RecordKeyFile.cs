using System.Text.Json;

namespace Portemina.Online.Client;

/// <summary>
/// The record key of this installation's own record, in a file readable by the user only.
/// The key is a secret: it is never logged or shown.
/// </summary>
public sealed class RecordKeyFile(string path)
{
    private sealed record Content(string ObjectId, string RecordKey);

    private readonly object _gate = new();

    public string Path { get; } = path;

    public string? KeyFor(string objectId)
    {
        lock (_gate)
        {
            try
            {
                var content = JsonSerializer.Deserialize<Content>(File.ReadAllText(Path));
                return content?.ObjectId == objectId ? content.RecordKey : null;
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    public void Write(string objectId, string recordKey)
    {
        lock (_gate)
        {
            string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (folder is not null)
                Directory.CreateDirectory(folder);
            string temp = Path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
                JsonSerializer.Serialize(stream, new Content(objectId, recordKey));
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, Path, overwrite: true);
        }
    }
}
