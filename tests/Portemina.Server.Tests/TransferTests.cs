using System.Net;
using System.Net.Http.Json;
using Portemina.Online.Client;
using Portemina.Online.Contract;
using Portemina.Runtime;
using Portemina.Server.Transfer;

namespace Portemina.Server.Tests;

/// <summary>A player's progress and online record taken from one data folder to another through the service.</summary>
public sealed class TransferTests
{
    /// <summary>A data folder with some progress, and its own record on the service.</summary>
    private sealed class Machine : IDisposable
    {
        public Machine(Uri server)
        {
            Folder = TestServices.TempFolder();
            Store = new ProgressStore(Path.Combine(Folder, "progress.json"), _ => { });
            Keys = new RecordKeyFile(Path.Combine(Folder, "record-key.json"));
            Install = new Install(server, Keys.Path);
            Client = new TransferClient(server);
        }

        public string Folder { get; }
        public ProgressStore Store { get; }
        public RecordKeyFile Keys { get; }
        public Install Install { get; }
        public TransferClient Client { get; }

        public async Task<OwnRecord> RegisterAsync(string serviceId)
        {
            var created = await Install.Create("Mina");
            Assert.True(created.Ok, created.Error);
            return Keys.For(serviceId)!;
        }

        public void Dispose()
        {
            Install.Dispose();
            Client.Dispose();
        }
    }

    private static TransferOptions Quick(Action<TransferOptions>? change = null)
    {
        var o = new TransferOptions { HashIterations = 1_000 };
        change?.Invoke(o);
        return o;
    }

    [Fact]
    public async Task Progress_and_record_go_to_another_data_folder_through_a_standalone_server()
    {
        using var server = new ServerProcess(["--urls", "http://127.0.0.1:0"], new() { ["Portemina__DataFolder"] = TestServices.TempFolder() },
            TestServices.TempFolder());
        var url = await server.ListeningAsync();
        string serviceId = await TestServices.ServiceIdAsync(url);
        using var oldMachine = new Machine(url);
        using var newMachine = new Machine(url);
        var own = await oldMachine.RegisterAsync(serviceId);
        oldMachine.Store.SetInt("coin", 1234);
        oldMachine.Store.SetFloat("life0", 5.5f);
        oldMachine.Store.SetString("char", "maid");
        oldMachine.Store.SetInt(TransferLocal.StoredUserIdKey, own.UserId);
        newMachine.Store.SetInt("coin", 7);
        Assert.True(newMachine.Store.Save());

        var issued = await oldMachine.Client.IssueAsync(TransferLocal.Collect(oldMachine.Store, oldMachine.Keys, serviceId), "hunter22");
        Assert.True(issued.Ok, issued.Detail);
        Assert.Equal(TransferStates.Waiting, (await oldMachine.Client.StateAsync(issued.Value!)).Value);

        var redeemed = await newMachine.Client.RedeemAsync(TransferCode.Display(issued.Value!.Code).ToLowerInvariant(), "hunter22");
        Assert.True(redeemed.Ok, redeemed.Detail);
        string? aside = TransferLocal.TakeIn(newMachine.Store, newMachine.Keys, redeemed.Value!);

        // the new machine's own progress is kept aside, and it now has the old one's, in its file too
        Assert.Equal(7, new ProgressStore(aside!, _ => { }).GetInt("coin"));
        var reread = new ProgressStore(newMachine.Store.File, _ => { });
        Assert.Equal((1234, 5.5f, "maid", own.UserId), (reread.GetInt("coin"), reread.GetFloat("life0"), reread.GetString("char"), reread.GetInt("USERID")));
        // the record is the new machine's, under a new key; the old machine's key no longer saves it
        var moved = newMachine.Keys.For(serviceId)!;
        Assert.Equal((own.UserId, own.ObjectId), (moved.UserId, moved.ObjectId));
        Assert.NotEqual(own.RecordKey, moved.RecordKey);
        Assert.Equal(HttpStatusCode.NoContent, await RenameAsync(url, own.ObjectId!, moved.RecordKey!));
        Assert.Equal(HttpStatusCode.Forbidden, await RenameAsync(url, own.ObjectId!, own.RecordKey!));

        // the old machine learns it at its next ask; the code is used up
        Assert.Equal(TransferStates.Used, (await oldMachine.Client.StateAsync(issued.Value!)).Value);
        TransferLocal.MovedAway(oldMachine.Store, oldMachine.Keys, serviceId);
        Assert.Equal(0, new ProgressStore(oldMachine.Store.File, _ => { }).GetInt("coin"));
        Assert.Null(oldMachine.Keys.For(serviceId));
        Assert.Single(Directory.GetFiles(oldMachine.Folder, "progress.json.moved-*"));
        Assert.DoesNotContain("hunter22", server.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(issued.Value!.Code, server.Output, StringComparison.Ordinal);
    }

    private static async Task<HttpStatusCode> RenameAsync(Uri server, string objectId, string key)
    {
        using var http = new HttpClient { BaseAddress = server };
        using var request = new HttpRequestMessage(HttpMethod.Put, RecordsPaths.Save(UserClass.Name, objectId))
        {
            Content = JsonContent.Create(new { values = new Dictionary<string, object> { [UserClass.Username] = "Moved" } }),
        };
        request.Headers.Add(RecordsPaths.RecordKeyHeader, key);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task Wrong_passwords_are_refused_and_lock_the_code_then_the_address()
    {
        await using var server = await TestServices.StartAsync(transfer: Quick(o =>
        {
            o.WrongPasswordsPerCode = 3;
            o.WrongPasswordsPerAddress = 4;
        }));
        using var machine = new Machine(server.Url);
        var first = (await machine.Client.IssueAsync(new TransferPackage(machine.Store.Snapshot(), null), "right-one")).Value!;
        var second = (await machine.Client.IssueAsync(new TransferPackage(machine.Store.Snapshot(), null), "right-one")).Value!;

        var tries = new List<TransferFailure?>();
        for (int i = 0; i < 3; i++)
            tries.Add((await machine.Client.RedeemAsync(first.Code, "wrong-one")).Failure);
        // locked for good: the right password no longer opens it either
        tries.Add((await machine.Client.RedeemAsync(first.Code, "right-one")).Failure);
        Assert.Equal([TransferFailure.WrongPassword, TransferFailure.WrongPassword, TransferFailure.Locked, TransferFailure.Locked], tries);
        Assert.Equal(TransferStates.Expired, (await machine.Client.StateAsync(first)).Value);

        // a fourth wrong password from the address, on another code, and the address is refused for a while
        // (the try on the locked code checked no password, and did not count)
        Assert.Equal(TransferFailure.WrongPassword, (await machine.Client.RedeemAsync(second.Code, "wrong-one")).Failure);
        Assert.Equal(TransferFailure.TooMany, (await machine.Client.RedeemAsync(second.Code, "right-one")).Failure);
    }

    [Fact]
    public async Task A_code_is_used_once_but_opens_again_for_its_password_within_the_grace()
    {
        await using var server = await TestServices.StartAsync(transfer: Quick(o => o.UseGrace = TimeSpan.FromHours(1)));
        string serviceId = await TestServices.ServiceIdAsync(server.Url);
        using var machine = new Machine(server.Url);
        await machine.RegisterAsync(serviceId);
        var issued = (await machine.Client.IssueAsync(TransferLocal.Collect(machine.Store, machine.Keys, serviceId), "again-and-again")).Value!;

        // an answer lost on the way: the same password opens the code again, and only the newest key saves the record
        var lost = await machine.Client.RedeemAsync(issued.Code, "again-and-again");
        var kept = await machine.Client.RedeemAsync(issued.Code, "again-and-again");
        Assert.True(lost.Ok && kept.Ok);
        var record = kept.Value!.Package.Record!;
        Assert.Equal(HttpStatusCode.Forbidden, await RenameAsync(server.Url, record.ObjectId!, lost.Value!.Package.Record!.RecordKey!));
        Assert.Equal(HttpStatusCode.NoContent, await RenameAsync(server.Url, record.ObjectId!, record.RecordKey!));
    }

    [Fact]
    public async Task Used_and_expired_codes_are_refused_with_their_reason()
    {
        var clock = new MovableClock();
        await using var server = await TestServices.StartAsync(transfer: Quick(o => o.Time = clock));
        using var machine = new Machine(server.Url);
        var package = new TransferPackage(machine.Store.Snapshot(), null);
        var used = (await machine.Client.IssueAsync(package, "secret-one")).Value!;
        Assert.True((await machine.Client.RedeemAsync(used.Code, "secret-one")).Ok);
        var expired = (await machine.Client.IssueAsync(package, "secret-one")).Value!;
        // within the grace after its use the code still opens, for a machine whose answer was lost on the way
        clock.MoveOn(TimeSpan.FromMinutes(9));
        Assert.True((await machine.Client.RedeemAsync(used.Code, "secret-one")).Ok);
        clock.MoveOn(TimeSpan.FromHours(24));

        Assert.Equal(TransferFailure.Used, (await machine.Client.RedeemAsync(used.Code, "secret-one")).Failure);
        Assert.Equal(TransferFailure.Expired, (await machine.Client.RedeemAsync(expired.Code, "secret-one")).Failure);
        Assert.Equal(TransferStates.Expired, (await machine.Client.StateAsync(expired)).Value);
    }

    [Fact]
    public async Task A_code_of_another_service_is_refused_with_that_reason()
    {
        await using var one = await TestServices.StartAsync(transfer: Quick());
        await using var other = await TestServices.StartAsync(transfer: Quick());
        using var machine = new Machine(one.Url);
        var issued = (await machine.Client.IssueAsync(new TransferPackage(machine.Store.Snapshot(), null), "secret-one")).Value!;
        using var elsewhere = new TransferClient(other.Url);

        var refused = await elsewhere.RedeemAsync(issued.Code, "secret-one");
        Assert.Equal(TransferFailure.OtherService, refused.Failure);
        // the service says so too, to a client that asks it anyway
        using var http = new HttpClient { BaseAddress = other.Url };
        using var response = await http.PostAsJsonAsync(TransferPaths.Redeem(issued.Code), new TransferRedeemDto(Convert.ToBase64String(new byte[32])));
        var error = await response.Content.ReadFromJsonAsync<TransferErrorDto>();
        // a one-in-1024 chance that the other service's tag is the same: then it does not know the code
        Assert.Contains(error!.Code, new[] { TransferErrors.OtherService, TransferErrors.UnknownCode });
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("ABCD-EFGH-JKM")]
    [InlineData("ABCD-EFGH-JKMNP")]
    [InlineData("ABCD-EFGH-JKU0")]
    [InlineData("")]
    public void Mistyped_codes_are_told_before_anything_is_sent(string typed) =>
        Assert.Null(TransferCode.Normalize(typed));

    [Fact]
    public void A_code_reads_back_however_it_is_typed_and_its_check_catches_one_wrong_character()
    {
        string code = TransferCode.Make("service-a");
        string display = TransferCode.Display(code);
        Assert.Equal(code, TransferCode.Normalize(" " + display.ToLowerInvariant().Replace('0', 'o').Replace('1', 'l') + " "));
        Assert.True(TransferCode.IsOf(code, "service-a"));
        int index = 5;
        char wrong = TransferCode.Alphabet[(TransferCode.Alphabet.IndexOf(code[index], StringComparison.Ordinal) + 1) % 32];
        Assert.Null(TransferCode.Normalize(code[..index] + wrong + code[(index + 1)..]));
    }

    [Fact]
    public async Task A_store_too_large_is_refused_and_nothing_is_kept()
    {
        await using var server = await TestServices.StartAsync(transfer: Quick(o => o.MaxStoreBytes = 4096));
        using var machine = new Machine(server.Url);
        // random text does not compress: about 8 KB sealed
        for (int i = 0; i < 64; i++)
            machine.Store.SetString("note" + i, Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(64)));
        var package = new TransferPackage(machine.Store.Snapshot(), null);
        Assert.True(TransferSeal.SealedSize(package) > 4096);

        var refused = await machine.Client.IssueAsync(package, "secret-one");
        Assert.Equal(TransferFailure.TooLarge, refused.Failure);
        Assert.Contains("at most 4096", refused.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sealed_copy_opens_only_with_its_password_for_its_code_and_service()
    {
        var store = new StoreSnapshot(new(StringComparer.Ordinal) { ["coin"] = 5 }, new(StringComparer.Ordinal), new(StringComparer.Ordinal));
        var package = new TransferPackage(store, new OwnRecord(3, "abc", "secret-key"));
        string code = TransferCode.Make("svc");
        var (_, key) = TransferSeal.Derive("password", code, "svc");
        var sealedBytes = TransferSeal.Seal(package, key, code, "svc");

        var opened = TransferSeal.Open(sealedBytes, key, code, "svc")!;
        Assert.Equal(5, opened.Store.Ints["coin"]);
        // the record's key never travels in the copy: the service hands a new one out
        Assert.Equal(new OwnRecord(3, "abc", null), opened.Record);
        Assert.Null(TransferSeal.Open(sealedBytes, TransferSeal.Derive("Password", code, "svc").Key, code, "svc"));
        Assert.Null(TransferSeal.Open(sealedBytes, key, TransferCode.Make("svc"), "svc"));
        Assert.Null(TransferSeal.Open(sealedBytes, key, code, "another"));
    }
}

/// <summary>The transfer on PostgreSQL (when PORTEMINA_TEST_PG names one): two processes sharing it are one service.</summary>
public sealed class PostgresTransferTests
{
    [PostgresFact]
    public async Task A_code_made_through_one_process_opens_through_another_of_the_same_service()
    {
        var (connection, drop) = await TestServices.NewPostgresSchemaAsync(TestServices.Postgres!);
        try
        {
            var options = new TransferOptions { HashIterations = 1_000 };
            await using var a = await TestServices.StartAsync(postgres: connection, transfer: options);
            await using var b = await TestServices.StartAsync(postgres: connection, transfer: options);
            string folder = TestServices.TempFolder();
            var keys = new RecordKeyFile(Path.Combine(folder, "record-key.json"));
            using var install = new Install(a.Url, keys.Path);
            Assert.True((await install.Create("Mina")).Ok);
            string serviceId = await TestServices.ServiceIdAsync(a.Url);
            var store = new ProgressStore(Path.Combine(folder, "progress.json"), _ => { });
            store.SetInt("coin", 99);
            using var throughA = new TransferClient(a.Url);
            using var throughB = new TransferClient(b.Url);

            var issued = await throughA.IssueAsync(TransferLocal.Collect(store, keys, serviceId), "shared-db");
            Assert.True(issued.Ok, issued.Detail);
            var redeemed = await throughB.RedeemAsync(issued.Value!.Code, "shared-db");
            Assert.True(redeemed.Ok, redeemed.Detail);
            Assert.Equal(99, redeemed.Value!.Package.Store.Ints["coin"]);
            Assert.NotNull(redeemed.Value.Package.Record!.RecordKey);
            Assert.Equal(TransferStates.Used, (await throughA.StateAsync(issued.Value)).Value);
            Assert.Equal(TransferFailure.WrongPassword, (await throughA.RedeemAsync(issued.Value.Code, "not-the-one")).Failure);
        }
        finally
        {
            await drop();
        }
    }
}
