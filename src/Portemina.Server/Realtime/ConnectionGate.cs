using System.Buffers;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Portemina.Online.Contract;

namespace Portemina.Server.Realtime;

/// <summary>
/// Counts every TCP connection as it is accepted: per client address and in total. One over either limit is
/// answered "503" with the reason and closed at once, before anything else is spent on it, so any number of
/// attempts leaves the service within its file limit.
/// </summary>
public sealed class ConnectionGate
{
    private readonly Dictionary<IPAddress, int> _perAddress = [];
    private readonly int _perAddressLimit;
    private readonly RefusalLog _refusals;
    private int _open;

    public ConnectionGate(RealtimeOptions options, RefusalLog refusals, ILogger<ConnectionGate> logger)
    {
        _perAddressLimit = options.ConnectionsPerAddress;
        _refusals = refusals;
        MaxConnections = options.MaxConnections;
        if (FileLimit() is long files && files * 3 / 4 < MaxConnections)
        {
            MaxConnections = (int)(files * 3 / 4);
            RealtimeLog.ConnectionsCapped(logger, files, MaxConnections, options.MaxConnections);
        }
    }

    public int MaxConnections { get; }
    public int Open => Volatile.Read(ref _open);

    public async Task OnConnectionAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var address = Normal((connection.RemoteEndPoint as IPEndPoint)?.Address);
        string? refusal = TryEnter(address);
        if (refusal is not null)
        {
            _refusals.CountAddress(address.ToString(), refusal);
            await RefuseAsync(connection, refusal);
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(address);
        }
    }

    private string? TryEnter(IPAddress address)
    {
        lock (_perAddress)
        {
            if (_open >= MaxConnections)
                return RealtimeErrors.ServiceFull;
            int n = _perAddress.GetValueOrDefault(address);
            if (n >= _perAddressLimit)
                return RealtimeErrors.TooManyConnectionsFromAddress;
            _perAddress[address] = n + 1;
            _open++;
            return null;
        }
    }

    private void Leave(IPAddress address)
    {
        lock (_perAddress)
        {
            _open--;
            int n = _perAddress[address] - 1;
            if (n == 0)
                _perAddress.Remove(address);
            else
                _perAddress[address] = n;
        }
    }

    /// <summary>Reads the request head (briefly) so the client sees the answer rather than a reset, then answers and closes.</summary>
    private static async Task RefuseAsync(ConnectionContext connection, string reason)
    {
        using var cut = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        try
        {
            while (true)
            {
                var read = await connection.Transport.Input.ReadAsync(cut.Token);
                var buffer = read.Buffer;
                bool done = read.IsCompleted || buffer.Length > 8192 || EndsHead(buffer);
                connection.Transport.Input.AdvanceTo(buffer.Start, buffer.End);
                if (done)
                    break;
            }
            byte[] body = Encoding.UTF8.GetBytes(reason + "\n");
            byte[] head = Encoding.ASCII.GetBytes(
                $"HTTP/1.1 503 Service Unavailable\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nRetry-After: 10\r\nConnection: close\r\n\r\n");
            // Head and reason in one write, so that a busy service does not send the status without its reason.
            await connection.Transport.Output.WriteAsync((byte[])[.. head, .. body], cut.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ConnectionResetException)
        {
            // Gone or silent: it is closed all the same.
        }
        // Completing (not aborting) lets the answer leave before the connection closes.
        await connection.Transport.Output.CompleteAsync();
        await connection.Transport.Input.CompleteAsync();
    }

    private static bool EndsHead(ReadOnlySequence<byte> buffer)
    {
        var reader = new SequenceReader<byte>(buffer);
        return reader.TryReadTo(out ReadOnlySequence<byte> _, "\r\n\r\n"u8);
    }

    private static IPAddress Normal(IPAddress? address) =>
        address is null ? IPAddress.None : address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    /// <summary>The process's open-file limit, where the system tells it.</summary>
    private static long? FileLimit()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/limits"))
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    var parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    return long.TryParse(parts[0], out long soft) ? soft : null;
                }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }
}
