using System.Text.Json;

namespace Portemina.Online.Contract;

/// <summary>HTTP paths of the records store.</summary>
public static class RecordsPaths
{
    public const string Root = "/records";
    /// <summary>Answers 200 "alive" while the process runs, full or not.</summary>
    public const string Health = "/health";
    /// <summary>Answers 200 "taking players", or 503 with the reason it is not (full, stopping, its rooms' store unreachable).</summary>
    public const string Ready = "/ready";
    /// <summary>Who the service is (GET): an id made once and kept with its records.</summary>
    public const string Service = Root + "/service";
    /// <summary>Header carrying the record key that a save must present.</summary>
    public const string RecordKeyHeader = "X-Record-Key";

    public static string Find(string className) => $"{Root}/{Uri.EscapeDataString(className)}/find";
    public static string Count(string className) => $"{Root}/{Uri.EscapeDataString(className)}/count";
    public static string Create(string className) => $"{Root}/{Uri.EscapeDataString(className)}";
    public static string Save(string className, string objectId) =>
        $"{Root}/{Uri.EscapeDataString(className)}/{Uri.EscapeDataString(objectId)}";
}

/// <summary>The players' record class and its keys.</summary>
public static class UserClass
{
    public const string Name = "UserClass";
    public const string Id = "id";
    public const string Username = "username";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string Consecutive = "consecutive";
    public const string ConsecutiveMax = "consecutiveMax";
    public const string DefaultUsername = "NoName";
}

public static class RecordKeys
{
    /// <summary>The store's own key naming each object.</summary>
    public const string ObjectId = "objectId";
    public const int MaxStringLength = 64;
    public const int DefaultLimit = 100;
    public const int MaxLimit = 1000;
}

/// <summary>Texts the game writes to its debug log for the records store.</summary>
public static class RecordTexts
{
    public const string Error = "error";
    public const string NoData = "データなし";
    public const string RegistrationFailed = "登録失敗";
    public const string RegistrationSucceeded = "登録成功";
    public const string IdChosen = "id指定";
}

/// <summary>A query: where-equal on keys, one descending order key, a limit.</summary>
public sealed record RecordQueryDto
{
    public Dictionary<string, JsonElement>? WhereEqual { get; init; }
    public string? OrderByDescending { get; init; }
    public int? Limit { get; init; }
}

public sealed record CountAnswerDto(int Count);

/// <summary>A created object: its name in the store, the key its saves must present, and the id the service gave it.</summary>
public sealed record CreateAnswerDto(string ObjectId, string RecordKey, int Id);

/// <summary>The service's own id: records, ids and keys from one service mean nothing on another.</summary>
public sealed record ServiceAnswerDto(string ServiceId);

public sealed record ErrorDto(string Error);

/// <summary>Values of an object, by key (create and save bodies, find answers).</summary>
public sealed record RecordValuesDto(Dictionary<string, JsonElement> Values);
