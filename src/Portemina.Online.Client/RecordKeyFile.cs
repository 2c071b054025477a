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
public sealed class RecordKeyFile(string path)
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

    private Content Read(int storedUserId)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(Path));
        }
        catch (FileNotFoundException)
        {
            root = null;
        }
        catch (DirectoryNotFoundException)
        {
            root = null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return new Content();
        }
        if (root is JsonObject o && o.ContainsKey("services"))
        {
            try
            {
                return o.Deserialize<Content>(Json) ?? new Content();
            }
            catch (JsonException)
            {
                return new Content();
            }
        }
        // The older file: {"ObjectId": …, "RecordKey": …}, the record of the id the game stored.
        string? objectId = Text((root as JsonObject)?["ObjectId"]);
        string? key = Text((root as JsonObject)?["RecordKey"]);
        var unclaimed = storedUserId > 0 ? new OwnRecord(storedUserId, objectId, key) : null;
        return new Content { Unclaimed = unclaimed };
    }

    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private void Save(Content content) =>
        // replaced whole, so a crash never leaves the key half-written; readable by the user only from the start
        DurableFile.Replace(Path, JsonSerializer.SerializeToUtf8Bytes(content, Json), UnixFileMode.UserRead | UnixFileMode.UserWrite);
}
