using System.Text.Json;
using Portemina.Runtime;

namespace Portemina.Online.Client;

/// <summary>
/// The transfer code this machine made last, kept until it is used or has expired, so the game can ask at its next
/// start whether the progress has moved. Its owner token is a secret: the file is readable by the user only.
/// </summary>
public sealed class IssuedCodeFile(string path, Action<string>? log = null)
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public string Path { get; } = path;

    /// <summary>The code, or null when there is none (a file that cannot be read is kept aside and counts as none).</summary>
    public IssuedCode? Read()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        try
        {
            if (JsonSerializer.Deserialize<IssuedCode>(bytes, Json) is { ServiceId.Length: > 0, Code.Length: > 0, OwnerToken.Length: > 0 } code)
                return code;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
        }
        try
        {
            log?.Invoke($"The transfer file {Path} could not be read; it was kept as {AsideFile.Move(Path, "corrupt")}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"The transfer file {Path} could not be read nor kept aside: {e.Message}");
        }
        return null;
    }

    public void Write(IssuedCode code) =>
        DurableFile.Replace(Path, JsonSerializer.SerializeToUtf8Bytes(code, Json), UnixFileMode.UserRead | UnixFileMode.UserWrite);

    public void Delete() => File.Delete(Path);
}
