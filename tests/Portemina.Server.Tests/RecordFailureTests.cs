using Portemina.Online.Client;
using Portemina.Online.Contract;

namespace Portemina.Server.Tests;

/// <summary>
/// What each record operation writes to the game's log when the store fails or has nothing, and that a
/// failed look-up writes nothing back.
/// </summary>
public sealed class RecordFailureTests
{
    /// <summary>A store whose answers are set by the test and delivered by its pump, as the real one's are.</summary>
    private sealed class ScriptedStore : IBackendStore
    {
        private readonly Queue<Action> _answers = new();

        public string? Find { get; init; }
        public string? Count { get; init; }
        public string? Save { get; init; }
        public List<RecordObject> Saved { get; } = [];

        void IBackendStore.Find(RecordQuery query, Action<StoreAnswer<IReadOnlyList<RecordObject>>> answer) =>
            _answers.Enqueue(() => answer(Find == "error"
                ? StoreAnswer<IReadOnlyList<RecordObject>>.Failure("500")
                : StoreAnswer<IReadOnlyList<RecordObject>>.Success([])));

        void IBackendStore.Count(RecordQuery query, Action<StoreAnswer<int>> answer) =>
            _answers.Enqueue(() => answer(Count is null or "error"
                ? StoreAnswer<int>.Failure("500")
                : StoreAnswer<int>.Success(int.Parse(Count, System.Globalization.CultureInfo.InvariantCulture))));

        void IBackendStore.Save(RecordObject record, Action<StoreAnswer<RecordObject>>? answer)
        {
            Saved.Add(record);
            _answers.Enqueue(() => answer?.Invoke(Save switch
            {
                "conflict" => StoreAnswer<RecordObject>.Failure("409", conflict: true),
                "error" => StoreAnswer<RecordObject>.Failure("500"),
                _ => StoreAnswer<RecordObject>.Success(record),
            }));
        }

        public void Pump()
        {
            while (_answers.TryDequeue(out var a))
                a();
        }
    }

    public static readonly TheoryData<string, string, string?, string?, string[]> Cases = new()
    {
        // operation, find answers, count answers, save answers, log
        { "own", "error", null, null, ["error"] },
        { "own", "none", "error", null, ["データなし", "error"] },
        { "own", "none", "5", "error", ["データなし", "id指定", "登録失敗"] },
        { "own", "none", "5", "conflict", ["データなし", "id指定", "登録失敗"] },
        { "rival", "error", null, null, ["error"] },
        { "rival", "none", null, null, ["データなし"] },
        { "name", "error", null, null, ["データなし"] },
        { "match", "error", null, null, ["データなし", "データなし"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachOperationLogsItsOwnFailureText(string operation, string find, string? count, string? save, string[] log)
    {
        var store = new ScriptedStore { Find = find, Count = count, Save = save };
        var lines = new List<string>();
        // One attempt: a colliding registration gives up at once instead of counting again.
        var records = new UserRecords(store, lines.Add) { RegistrationAttempts = 1 };
        RecordLookup? lookup = null;
        IReadOnlyList<UserRecord>? rivalSeen = null, ownSeen = null;

        switch (operation)
        {
            case "own": records.LookupOwn(-1, a => lookup = a); break;
            case "rival": records.LookupRival(7, a => lookup = a); break;
            case "name": records.PushName(7, "Mina"); break;
            default: records.CountMatch(7, 8, true, r => rivalSeen = r, o => ownSeen = o); break;
        }
        store.Pump();

        Assert.Equal(log, lines);
        switch (operation)
        {
            case "own":
                Assert.Equal(LookupStatus.Failed, lookup!.Status);
                Assert.Empty(lookup.Records);
                if (save is not null)
                {
                    // The new record takes the count plus one, named "NoName" with every count at 0.
                    var record = UserRecord.From(Assert.Single(store.Saved));
                    Assert.Equal(new UserRecord(null, 6, UserClass.DefaultUsername, 0, 0, 0, 0), record);
                }
                else
                {
                    Assert.Empty(store.Saved);
                }
                break;
            case "rival":
                Assert.Equal(find == "none" ? LookupStatus.NotFound : LookupStatus.Failed, lookup!.Status);
                Assert.Empty(store.Saved);
                break;
            case "name":
                Assert.Empty(store.Saved);
                break;
            default:
                Assert.Empty(rivalSeen!);
                Assert.Empty(ownSeen!);
                Assert.Empty(store.Saved);
                break;
        }
    }
}
