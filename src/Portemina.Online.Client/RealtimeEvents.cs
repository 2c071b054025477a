using Portemina.Online.Contract;

namespace Portemina.Online.Client;

/// <summary>
/// What a realtime service tells the game, raised on the frame thread inside its pump. A client raises them on the
/// events it is given, so a service that makes its client later (once it knows the address) hands over its own.
/// </summary>
public sealed class RealtimeEvents
{
    public event Action? ConnectedToMaster;
    public event Action? JoinedLobby;
    public event Action? JoinedRoom;
    public event Action<string>? JoinRandomFailed;
    public event Action<string>? CreateRoomFailed;
    public event Action<string>? JoinRoomFailed;
    public event Action? LeftRoom;
    public event Action<RoomPlayer>? PlayerEnteredRoom;
    public event Action<RoomPlayer>? PlayerLeftRoom;
    public event Action<RoomPlayer>? MasterClientSwitched;
    public event Action<string>? Disconnected;
    /// <summary>The service refused a call or stream frame of ours (too large, too many, not in a room).</summary>
    public event Action<string>? CallRefused;

    public void RaiseConnectedToMaster() => ConnectedToMaster?.Invoke();
    public void RaiseJoinedLobby() => JoinedLobby?.Invoke();
    public void RaiseJoinedRoom() => JoinedRoom?.Invoke();
    public void RaiseJoinRandomFailed(string reason) => JoinRandomFailed?.Invoke(reason);
    public void RaiseCreateRoomFailed(string reason) => CreateRoomFailed?.Invoke(reason);
    public void RaiseJoinRoomFailed(string reason) => JoinRoomFailed?.Invoke(reason);
    public void RaiseLeftRoom() => LeftRoom?.Invoke();
    public void RaisePlayerEnteredRoom(RoomPlayer player) => PlayerEnteredRoom?.Invoke(player);
    public void RaisePlayerLeftRoom(RoomPlayer player) => PlayerLeftRoom?.Invoke(player);
    public void RaiseMasterClientSwitched(RoomPlayer master) => MasterClientSwitched?.Invoke(master);
    public void RaiseDisconnected(string reason) => Disconnected?.Invoke(reason);
    public void RaiseCallRefused(string reason) => CallRefused?.Invoke(reason);
}
