using System.Net;
using System.Net.Sockets;

namespace Portemina.Tests.Shared;

/// <summary>
/// A TCP proxy on loopback in front of a service, whose links a test can break for real: a cut resets every open
/// link and refuses new ones until it ends; a stall stops carrying bytes, both ways, and leaves the sockets open.
/// </summary>
public sealed class LoopbackProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<(TcpClient Near, TcpClient Far)> _links = [];
    private readonly object _gate = new();
    private readonly Task _accepting;
    private long _cutUntil, _stallUntil;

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

    /// <summary>Resets every open link and refuses new ones for <paramref name="duration"/>.</summary>
    public void Cut(TimeSpan duration)
    {
        Interlocked.Exchange(ref _cutUntil, Environment.TickCount64 + (long)duration.TotalMilliseconds);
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

    /// <summary>Carries nothing, either way, for <paramref name="duration"/>; the links stay open.</summary>
    public void Stall(TimeSpan duration) =>
        Interlocked.Exchange(ref _stallUntil, Environment.TickCount64 + (long)duration.TotalMilliseconds);

    private bool Refusing => Environment.TickCount64 < Interlocked.Read(ref _cutUntil);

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
            if (Refusing)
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
                while (Environment.TickCount64 < Interlocked.Read(ref _stallUntil))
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
        Cut(TimeSpan.Zero);
        await _accepting;
        _stop.Dispose();
    }
}
