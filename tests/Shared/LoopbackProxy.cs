using System.Net;
using System.Net.Sockets;

namespace Portemina.Tests.Shared;

/// <summary>
/// A TCP proxy on loopback in front of a service, whose links a test can break for real: a cut resets every open
/// link and refuses new ones until it is mended; a stall stops carrying bytes, both ways, and leaves the sockets open.
/// </summary>
public sealed class LoopbackProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<(TcpClient Near, TcpClient Far)> _links = [];
    private readonly object _gate = new();
    private readonly Task _accepting;
    private volatile bool _cut, _stalled;

    public LoopbackProxy(Uri target)
    {
        Target = target;
        _listener.Start();
        Url = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _accepting = AcceptAsync();
    }

    /// <summary>The address the client is given.</summary>
    public Uri Url { get; }

    /// <summary>Where new links go; changing it sends the next links to another service.</summary>
    public Uri Target { get; set; }

    public int OpenLinks
    {
        get
        {
            lock (_gate)
                return _links.Count;
        }
    }

    /// <summary>
    /// Resets every open link and refuses new ones until <see cref="Mend"/>. A test that looks at the outage while it
    /// lasts mends it once it has looked, so a slow machine never sees it end early.
    /// </summary>
    public void Cut()
    {
        _cut = true;
        (TcpClient, TcpClient)[] open;
        lock (_gate)
        {
            open = [.. _links];
            _links.Clear();
        }
        foreach (var (near, far) in open)
        {
            Reset(near);
            Reset(far);
        }
    }

    /// <summary>Carries nothing, either way, until <see cref="Mend"/>; the links stay open.</summary>
    public void Stall() => _stalled = true;

    /// <summary>Ends a cut or a stall: new links are taken and open ones carry again.</summary>
    public void Mend() => (_cut, _stalled) = (false, false);

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient near;
            try
            {
                near = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            if (_cut)
            {
                Reset(near);
                continue;
            }
            _ = LinkAsync(near);
        }
    }

    private async Task LinkAsync(TcpClient near)
    {
        var far = new TcpClient();
        try
        {
            await far.ConnectAsync(Target.Host, Target.Port, _stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
            Reset(near);
            far.Dispose();
            return;
        }
        lock (_gate)
            _links.Add((near, far));
        await Task.WhenAny(CarryAsync(near, far), CarryAsync(far, near));
        lock (_gate)
            _links.Remove((near, far));
        near.Dispose();
        far.Dispose();
    }

    private async Task CarryAsync(TcpClient from, TcpClient to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            var input = from.GetStream();
            var output = to.GetStream();
            while (true)
            {
                int n = await input.ReadAsync(buffer, _stop.Token);
                if (n == 0)
                    return;
                while (_stalled)
                    await Task.Delay(20, _stop.Token);
                await output.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
        }
    }

    private static void Reset(TcpClient client)
    {
        try
        {
            // the link may already be closing from its other end
            if (client.Client is { } socket)
            {
                socket.LingerState = new LingerOption(true, 0);
                socket.Close();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        client.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        Cut();
        await _accepting;
        _stop.Dispose();
    }
}
