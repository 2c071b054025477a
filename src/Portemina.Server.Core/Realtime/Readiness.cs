using Portemina.Online.Contract;

namespace Portemina.Server.Realtime;

/// <summary>
/// Whether the service is taking players: the answer a balancer or a hosting platform asks for, apart from whether the
/// process is alive at all. It is not while it is full, while it is stopping, or while its rooms' store does not answer.
/// </summary>
public sealed class Readiness(ConnectionGate gate, ProcessLiveness liveness, Draining draining, IHostApplicationLifetime lifetime)
{
    public const string Taking = "taking players";
    public const string Stopping = RealtimeErrors.ServiceStopping;

    /// <summary>Why the service takes no players now (asked over <paramref name="asking"/>'s connection); null when it does.</summary>
    public string? Reason(HttpContext asking) =>
        draining.IsDraining || lifetime.ApplicationStopping.IsCancellationRequested ? Stopping
        : gate.FullFor(asking.Features.Get<Microsoft.AspNetCore.Connections.Features.IConnectionItemsFeature>()?.Items) ? RealtimeErrors.ServiceFull
        : !liveness.StoreAnswers ? RealtimeErrors.RoomsUnavailable
        : null;

    public static void Map(WebApplication app)
    {
        app.MapGet(RecordsPaths.Health, () => Results.Text("alive"));
        app.MapGet(RecordsPaths.Ready, (Readiness readiness, HttpContext http) => readiness.Reason(http) is { } reason
            ? Results.Text(reason, statusCode: StatusCodes.Status503ServiceUnavailable)
            : Results.Text(Taking));
    }
}
