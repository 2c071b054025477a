using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Portemina.Online.Contract;

namespace Portemina.Server.Tests;

/// <summary>
/// The service's records on a disk that fills up (a small tmpfs): every write past it is refused with its reason and
/// the log has one line for them, not a trace per request; what was written stays readable, and writes go on once
/// there is room again. Run by .ci/server-crash.sh, as root.
/// </summary>
public sealed class StorageFullTests
{
    [ProcessCrashFact(needsRedis: false, needsRoot: true)]
    public async Task A_full_disk_is_refused_clearly_in_one_log_line()
    {
        string folder = TestServices.TempFolder();
        Run("mount", "-t", "tmpfs", "-o", "size=384k", "tmpfs", folder);
        try
        {
            await using (var server = await TestServices.StartAsync(dataFolder: folder, verboseLog: true))
            {
                using var log = LogCapture.On(server);
                using var http = new HttpClient { BaseAddress = server.Url };
                var statuses = new List<HttpStatusCode>();
                HttpResponseMessage? full = null;
                for (int i = 0; i < 5000 && statuses.Count(s => s != HttpStatusCode.Created) < 50; i++)
                {
                    var r = await http.PostAsJsonAsync(RecordsPaths.Create(UserClass.Name), new { values = new { username = new string('m', 60) } });
                    statuses.Add(r.StatusCode);
                    full ??= r.StatusCode == HttpStatusCode.ServiceUnavailable ? r : null;
                }

                int created = statuses.Count(s => s == HttpStatusCode.Created);
                Assert.InRange(created, 1, 4999);
                Assert.All(statuses.Skip(created), s => Assert.Equal(HttpStatusCode.ServiceUnavailable, s));
                Assert.Equal(Records.RecordEndpoints.StorageFull, (await full!.Content.ReadFromJsonAsync<ErrorDto>())!.Error);
                Assert.Single(log.Entries, e => e.Message.StartsWith("Records could not be written", StringComparison.Ordinal));
                Assert.DoesNotContain(log.Entries, e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Error || e.Exception is not null);
                using var count = await http.PostAsJsonAsync(RecordsPaths.Count(UserClass.Name), new { });
                Assert.Equal(created, (await count.Content.ReadFromJsonAsync<CountAnswerDto>())!.Count);

                // room again: writes go on
                Run("mount", "-o", "remount,size=4m", folder);
                using var again = await http.PostAsJsonAsync(RecordsPaths.Create(UserClass.Name), new { values = new { username = "Mina" } });
                Assert.Equal(HttpStatusCode.Created, again.StatusCode);
            }
        }
        finally
        {
            Run("umount", folder);
        }
    }

    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)}: {error}");
    }
}
