using Microsoft.AspNetCore.SignalR.Client;
using Portemina.Online.Contract;

namespace Portemina.Online.Client;

/// <summary>
/// The match's result, which the service counts as the witness of the duel: this phone names its own record for its
/// seat when it enters a room, and reports its result at the end. A refusal is logged (never the record key).
/// </summary>
public sealed partial class RealtimeClient
{
    public void ClaimRecord(RecordClaim claim)
    {
        if (_room is null || CurrentLink() is not { } link)
        {
            _log("online: record not named: " + RealtimeErrors.NotInRoom);
            return;
        }
        link.Enqueue(async c => Answered("record", await c.InvokeAsync<ResultAnswer>(RealtimeHubNames.ClaimRecord, claim)));
    }

    public void ReportResult(MatchOutcome outcome)
    {
        if (_room is not { } room || CurrentLink() is not { } link)
        {
            _log("online: result not reported: " + RealtimeErrors.NotInRoom);
            return;
        }
        // after everything this phone sent before it
        FlushFrame(link);
        var report = new ResultReport(room.Token, outcome);
        link.Enqueue(async c => Answered("result", await c.InvokeAsync<ResultAnswer>(RealtimeHubNames.ReportResult, report)));
    }

    private void Answered(string what, ResultAnswer? answer)
    {
        if (answer is not { Ok: true })
            _queue.Post(() => _log($"online: {what} refused: {answer?.Error ?? "no answer"}"));
    }
}
