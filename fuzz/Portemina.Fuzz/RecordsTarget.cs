using System.Text.Json;
using System.Text.Unicode;
using Portemina.Online.Contract;
using Portemina.Server.Records;

namespace Portemina.Fuzz;

/// <summary>
/// The records service's request bodies, read as its endpoints read them (valid UTF-8, then JSON) and checked as its
/// store checks them before any query: as a find or count query and as the values of a create or save. A body is
/// refused as a bad request (400), never with anything that would answer 500.
/// </summary>
sealed class RecordsTarget : IFuzzTarget
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    static readonly RecordClass Users = RecordValues.Class(UserClass.Name);

    public string Name => "records";

    public void Run(byte[] input)
    {
        if (!Utf8.IsValid(input)) return;
        Refused(() =>
        {
            var query = JsonSerializer.Deserialize<RecordQueryDto>(input, Json);
            if (query == null) return;
            RecordValues.Conditions(Users, query.WhereEqual);
            if (query.OrderByDescending != null) RecordValues.Field(Users, query.OrderByDescending);
        });
        Refused(() =>
        {
            var values = JsonSerializer.Deserialize<RecordValuesDto>(input, Json);
            if (values != null) RecordValues.ConvertAll(Users, values.Values);
        });
    }

    static void Refused(Action read)
    {
        try { read(); }
        catch (Exception e) when (e is JsonException or RecordRequestException) { }
    }
}
