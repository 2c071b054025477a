using System.Net;
using System.Net.Sockets;
using Portemina.Game.Platform;

namespace Portemina.Game.Tests.Support;

/// <summary>
/// The settings a test game starts from: the defaults, but with the machine's own service looked for at an address
/// this test process holds and never answers on, so a game or a service running on the machine is never reached.
/// </summary>
public static class TestSettings
{
    // Bound and never listening: a connection to it is refused at once, and no one else can take the port.
    static readonly Socket Held = Hold();

    public static Uri NoService { get; } = new($"http://127.0.0.1:{((IPEndPoint)Held.LocalEndPoint!).Port}/");

    public static GameSettings Defaults()
    {
        var settings = GameSettings.Defaults();
        settings["LocalServiceUrl"] = NoService.ToString();
        return settings;
    }

    static Socket Hold()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }
}
