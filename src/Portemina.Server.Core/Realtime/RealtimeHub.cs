using Microsoft.AspNetCore.SignalR;
using Portemina.Online.Contract;

namespace Portemina.Server.Realtime;

/// <summary>
/// The rooms hub. A connection says hello with the app id, then joins rooms and sends calls.
/// Calls never name a room: they go into the room the connection is in, stamped with its user id.
/// </summary>
public sealed class RealtimeHub(RoomService service) : Hub
{
    private RealtimeSession Session => RoomService.SessionOf(Context);

    public override Task OnConnectedAsync()
    {
        service.Opened(Context);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception) => service.ClosedAsync(Context);

    public HelloAnswer Hello(HelloRequest request) => service.Hello(Session, request);

    public void JoinLobby() => service.JoinLobby(Session);

    public Task<JoinAnswer> JoinRandomRoom() => Session.WaitingForStore(() => service.JoinRandomAsync(Session));

    /// <summary>Free match: any two players pressing it meet, however close together their presses arrive.</summary>
    public Task<JoinAnswer> JoinRandomOrCreateRoom(RoomOptions options) => Session.WaitingForStore(() => service.JoinRandomOrCreateAsync(Session, options));

    public Task<JoinAnswer> CreateRoom(RoomRequest request) => Session.WaitingForStore(() => service.CreateAsync(Session, request));

    public Task<JoinAnswer> JoinOrCreateRoom(RoomRequest request) => Session.WaitingForStore(() => service.JoinOrCreateAsync(Session, request));

    public Task LeaveRoom() => Session.WaitingForStore(() => service.LeaveRoomAsync(Session));

    /// <summary>Keep this connection's seat through a drop (true, again and again as a heartbeat), or stop (false).</summary>
    public bool KeepSeat(bool keep) => service.KeepSeat(Session, keep);

    /// <summary>Takes a seat held after a drop back on this connection, with the seat token the join answered.</summary>
    public Task<JoinAnswer> TakeSeat(SeatClaim claim) => Session.WaitingForStore(() => service.TakeSeatAsync(Session, claim));

    /// <summary>Names the player's own record for its seat, before the match is played, with the record's key.</summary>
    public Task<ResultAnswer> ClaimRecord(RecordClaim claim) => Session.WaitingForStore(() => service.ClaimRecordAsync(Session, claim));

    /// <summary>The phone's result of the match in its room.</summary>
    public Task<ResultAnswer> ReportResult(ResultReport report) => Session.WaitingForStore(() => service.ReportResultAsync(Session, report));

    /// <summary>A frame's calls and stream frames, in send order.</summary>
    public async Task Send(RelayBatch? items)
    {
        try
        {
            await service.SendAsync(Session, items);
        }
        finally
        {
            items?.Return();
        }
    }
}
