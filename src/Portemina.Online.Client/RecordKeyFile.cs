using System.Text.Json;
using System.Text.Json.Nodes;
using Portemina.Runtime;

namespace Portemina.Online.Client;

/// <summary>This installation's own record on one service: its id, the store's name for it and its record key.</summary>
public sealed record OwnRecord(int UserId, string? ObjectId, string? RecordKey);

/// <summary>
/// This installation's own records, one per service (by the service's id), in a file readable by the user only.
/// Record keys are secrets: they are never logged or shown, and a key is only ever sent to the service that gave it.
/// A file of an older version held one record without its service; that one waits as "unclaimed" until the
/// service it was made on is met.
/// </summary>
public sealed class RecordKeyFile(string path, Action<string>? log = null)
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private sealed record Content
    {
        public Dictionary<string, OwnRecord> Services { get; init; } = new(StringComparer.Ordinal);
        public OwnRecord? Unclaimed { get; init; }
    }

    private readonly Lock _gate = new();

    public string Path { get; } = path;

    /// <summary>The own record on this service, if there is one.</summary>
    public OwnRecord? For(string serviceId)
    {
        lock (_gate)
            return Read(0).Services.GetValueOrDefault(serviceId);
    }

    /// <summary>The key of this object, only when it is the own record on this service.</summary>
    public string? KeyFor(string serviceId, string objectId) => For(serviceId) is { } own && own.ObjectId == objectId ? own.RecordKey : null;

    /// <summary>
    /// A record made before records were kept per service and not yet given to one: the older file's, with the
    /// id the game stored for it; or, with no file at all, the stored id alone.
    /// </summary>
    public OwnRecord? Unclaimed(int storedUserId)
    {
        lock (_gate)
            return Read(storedUserId).Unclaimed;
    }

    public void Write(string serviceId, OwnRecord own) => Change(c => c with
    {
        Services = new Dictionary<string, OwnRecord>(c.Services, StringComparer.Ordinal) { [serviceId] = own },
    });

    /// <summary>Forgets the own record on this service (it has gone to another machine, or been replaced by one that came from there).</summary>
    public void Forget(string serviceId) => Change(c => c with
    {
        Services = new Dictionary<string, OwnRecord>(c.Services.Where(s => s.Key != serviceId), StringComparer.Ordinal),
    });

    /// <summary>Gives the unclaimed record to the service it was made on.</summary>
    public void Claim(string serviceId, OwnRecord own) => Change(c => c with
    {
        Services = new Dictionary<string, OwnRecord>(c.Services, StringComparer.Ordinal) { [serviceId] = own },
        Unclaimed = null,
    });

    /// <summary>Writes the unclaimed record down, so it still waits once the file is in this version's form.</summary>
    public void KeepUnclaimed(OwnRecord own) => Change(c => c with { Unclaimed = own });

    private void Change(Func<Content, Content> change)
    {
        lock (_gate)
        {
            Save(change(Read(0)));
        }
    }

    /// <summary>
    /// The file's records. A file that is there but cannot be read as records (torn, not JSON, a text that is not
    /// whole characters) is moved aside first, as the progress store does, so a fresh registration never writes over
    /// a key that may still be recovered; when it cannot be moved, or the file cannot be read at all, this throws
    /// IOException and nothing is written.
    /// </summary>
    private Content Read(int storedUserId)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Older(null, null, storedUserId);
        }
        try
        {
            if (JsonNode.Parse(bytes) is JsonObject root)
            {
                if (root.ContainsKey("services"))
                    return root.Deserialize<Content>(Json) is { Services: not null } content ? content : Damaged("it has no list of services");
                // The older file: {"ObjectId": …, "RecordKey": …}, the record of the id the game stored.
                return Older(Text(root["ObjectId"]), Text(root["RecordKey"]), storedUserId);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // InvalidOperationException: a name or text that escapes half of a character ("\ud800");
            // ArgumentException: a name given twice in one object
            return Damaged(e.Message);
        }
        return Damaged("it is not a JSON object");
    }

    private static Content Older(string? objectId, string? key, int storedUserId) =>
        new() { Unclaimed = storedUserId > 0 ? new OwnRecord(storedUserId, objectId, key) : null };

    private Content Damaged(string why)
    {
        try
        {
            var aside = AsideFile.Move(Path, "corrupt");
            log?.Invoke($"The record key file {Path} could not be read ({why}); it was kept as {aside}, and a service met anew registers the player anew");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{Path} cannot be read ({why}) nor kept aside ({e.Message}); it is left as it is", e);
        }
        return new Content();
    }

    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private void Save(Content content) =>
        // replaced whole, so a crash never leaves the key half-written; readable by the user only from the start
        DurableFile.Replace(Path, JsonSerializer.SerializeToUtf8Bytes(content, Json), UnixFileMode.UserRead | UnixFileMode.UserWrite);
}
