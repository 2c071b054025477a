using System.Net;
using Microsoft.AspNetCore.Routing.Patterns;
using Portemina.Online.Contract;

namespace Portemina.Server.Records;

/// <summary>
/// Runs every records endpoint in-process a few dozen times once the service has started, with requests that change
/// nothing: finds and counts, and creates and saves whose bodies are refused. Their code is then compiled to its last
/// tier before the first crowd arrives; met cold by 64 clients at once, it held up every duel for 80-95 ms.
/// </summary>
public sealed class RecordsRehearsal(IServiceScopeFactory scopes, ILogger<RecordsRehearsal> logger)
{
    private const int Rounds = 40;

    /// <summary>Marks a rehearsed request: it takes nothing of a client's allowance, and its refusals are not logged.</summary>
    public const string Marker = "portemina.rehearsal";

    public static bool IsRehearsal(HttpContext http) => http.Items.ContainsKey(Marker);
    private static readonly byte[] EmptyQuery = "{}"u8.ToArray();
    private static readonly byte[] Malformed = "{"u8.ToArray();

    private readonly TaskCompletionSource<int> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The endpoints rehearsed, once the rehearsal is over (0 when it failed or the service stopped first).</summary>
    public Task<int> Completion => _done.Task;

    /// <summary>Starts the rehearsal of the records endpoints mapped on <paramref name="app"/> in the background once the service has started.</summary>
    public static void Schedule(IEndpointRouteBuilder app)
    {
        var rehearsal = app.ServiceProvider.GetRequiredService<RecordsRehearsal>();
        var lifetime = app.ServiceProvider.GetRequiredService<IHostApplicationLifetime>();
        var sources = app.DataSources;
        lifetime.ApplicationStarted.Register(() => _ = Task.Run(async () =>
            rehearsal._done.TrySetResult(await rehearsal.RunAsync(sources, lifetime.ApplicationStopping))));
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A rehearsal that fails costs only the first callers' wait; the service runs all the same")]
    private async Task<int> RunAsync(IEnumerable<EndpointDataSource> sources, CancellationToken stoppingToken)
    {
        var records = sources.SelectMany(s => s.Endpoints).OfType<RouteEndpoint>()
            .Where(e => e.RoutePattern.RawText?.StartsWith(RecordsPaths.Root, StringComparison.Ordinal) == true
                && e.RequestDelegate is not null)
            .ToList();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            for (int round = 0; round < Rounds && !stoppingToken.IsCancellationRequested; round++)
                foreach (var endpoint in records)
                    await RunAsync(endpoint, stoppingToken);
            ServerLog.Rehearsed(logger, records.Count, Rounds, watch.ElapsedMilliseconds);
            return stoppingToken.IsCancellationRequested ? 0 : records.Count;
        }
        catch (OperationCanceledException)
        {
            return 0;
        }
        catch (Exception e)
        {
            // A rehearsal that fails costs only the first callers' wait; the service runs all the same.
            ServerLog.RehearsalFailed(logger, e.Message);
            return 0;
        }
    }

    private async Task RunAsync(RouteEndpoint endpoint, CancellationToken ct)
    {
        string method = endpoint.Metadata.GetMetadata<IHttpMethodMetadata>()?.HttpMethods is [var first, ..] ? first : HttpMethods.Get;
        bool reads = method == HttpMethods.Get || Ends(endpoint.RoutePattern, "find") || Ends(endpoint.RoutePattern, "count");
        await using var scope = scopes.CreateAsyncScope();
        var http = new DefaultHttpContext { RequestServices = scope.ServiceProvider };
        http.Request.Method = method;
        http.Request.ContentType = "application/json";
        byte[] body = reads ? EmptyQuery : Malformed;
        http.Request.Body = new MemoryStream(body);
        http.Request.ContentLength = body.Length;
        http.Request.RouteValues = new RouteValueDictionary { ["className"] = UserClass.Name, ["objectId"] = "rehearsal" };
        http.Connection.RemoteIpAddress = IPAddress.Loopback;
        http.Items[Marker] = true;
        http.Response.Body = Stream.Null;
        http.RequestAborted = ct;
        await endpoint.RequestDelegate!(http);
    }

    private static bool Ends(RoutePattern pattern, string segment) =>
        pattern.PathSegments.Count > 0 && pattern.PathSegments[^1].Parts is [RoutePatternLiteralPart literal] && literal.Content == segment;
}
