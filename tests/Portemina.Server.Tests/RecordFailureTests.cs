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

        /// <summary>
        /// "error" fails the look-up, null answers with id -1, and other text must be a number that
        /// becomes the id. The id passed in by the caller is ignored.
        /// </summary>
        public string? Own { get; init; }
        /// <summary>
        /// "error" fails and anything else succeeds with an empty list, so no query in these tests
        /// finds a record.
        /// </summary>
        public string? Find { get; init; }
        /// <summary>
        /// "refused" and "error" fail with different texts; anything else, null included, returns
        /// the record as saved.
        /// </summary>
        public string? Save { get; init; }
        public List<RecordObject> Saved { get; } = [];

        void IBackendStore.Find(RecordQuery query, Action<StoreAnswer<IReadOnlyList<RecordObject>>> answer) =>
            _answers.Enqueue(() => answer(Find == "error"
                ? StoreAnswer<IReadOnlyList<RecordObject>>.Failure("500")
                : StoreAnswer<IReadOnlyList<RecordObject>>.Success([])));

        void IBackendStore.Count(RecordQuery query, Action<StoreAnswer<int>> answer) =>
            _answers.Enqueue(() => answer(StoreAnswer<int>.Failure("not asked by the game")));

        void IBackendStore.OwnId(int storedUserId, Action<StoreAnswer<int>> answer) =>
            _answers.Enqueue(() => answer(Own switch
            {
                "error" => StoreAnswer<int>.Failure("500"),
                null => StoreAnswer<int>.Success(-1),
                _ => StoreAnswer<int>.Success(int.Parse(Own, System.Globalization.CultureInfo.InvariantCulture)),
            }));

        void IBackendStore.Save(RecordObject record, Action<StoreAnswer<RecordObject>>? answer)
        {
            // Noted before the answer is decided, so a save that fails is still listed.
            Saved.Add(record);
            _answers.Enqueue(() => answer?.Invoke(Save switch
            {
                "refused" => StoreAnswer<RecordObject>.Failure("429: too many new records from this address"),
                "error" => StoreAnswer<RecordObject>.Failure("500"),
                _ => StoreAnswer<RecordObject>.Success(record),
            }));
        }

        void IBackendStore.OwnRecordClaim(int userId, Action<StoreAnswer<RecordClaim>> answer) =>
            _answers.Enqueue(() => answer(StoreAnswer<RecordClaim>.Failure("no key kept")));

        public void Pump()
        {
            // A callback may ask the store again, as an own look-up does when it goes on to save.
            // That answer joins the queue and is delivered in this same call, so one Pump runs the
            // whole chain.
            while (_answers.TryDequeue(out var a))
                a();
        }
    }

    /// <summary>
    /// The expected lines differ by operation for the same failure: a failed find gives "error" for
    /// own and rival, but "データなし" (no data) for name and match. Match logs it twice, once for each
    /// of its two players. Both kinds of failed save end in the same "登録失敗" (registration failed),
    /// without the store's own text.
    /// </summary>
    public static readonly TheoryData<string, string?, string, string?, string[]> Cases = new()
    {
        // operation, own id answer (null: none on this service), find answers, save answers, log
        { "own", "error", "none", null, ["error"] },
        { "own", "7", "error", null, ["error"] },
        { "own", null, "none", "error", ["データなし", "id指定", "登録失敗"] },
        { "own", "7", "none", "refused", ["データなし", "id指定", "登録失敗"] },
        { "rival", null, "error", null, ["error"] },
        { "rival", null, "none", null, ["データなし"] },
        { "name", null, "error", null, ["データなし"] },
        { "match", null, "error", null, ["データなし", "データなし"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachOperationLogsItsOwnFailureText(string operation, string? own, string find, string? save, string[] log)
    {
        var store = new ScriptedStore { Own = own, Find = find, Save = save };
        var lines = new List<string>();
        var records = new UserRecords(store, lines.Add);
        RecordLookup? lookup = null;
        IReadOnlyList<UserRecord>? rivalSeen = null, ownSeen = null;

        switch (operation)
        {
            case "own": records.LookupOwn(-1, a => lookup = a); break;
            case "rival": records.LookupRival(7, a => lookup = a); break;
            case "name": records.PushName(7, "Mina"); break;
            default: records.LookupMatch(7, 8, r => rivalSeen = r, o => ownSeen = o); break;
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
                    // The new record is named "NoName" with every count at 0, and carries no id: the service gives it one.
                    var saved = Assert.Single(store.Saved);
                    Assert.False(saved.Has(UserClass.Id));
                    Assert.Equal(new UserRecord(null, 0, UserClass.DefaultUsername, 0, 0, 0, 0), UserRecord.From(saved));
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
