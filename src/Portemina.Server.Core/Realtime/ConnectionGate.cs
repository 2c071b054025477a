using System.Buffers;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Portemina.Online.Contract;

namespace Portemina.Server.Realtime;

/// <summary>
/// Counts every TCP connection as it is accepted: per client address and in total. One over either limit is
/// answered "503" with the reason and closed at once, before anything else is spent on it, so any number of
/// attempts leaves the service within its file limit. A monitor's look at whether the service is alive or taking
/// players gets through all the same (a few at a time): a full service is full, not down.
/// </summary>
public sealed class ConnectionGate
{
    /// <summary>Monitors' requests let in beyond the limits at once.</summary>
    private const int ProbesBeyondLimits = 16;

    private readonly Dictionary<IPAddress, int> _perAddress = [];
    private readonly int _perAddressLimit;
    private readonly RefusalLog _refusals;
    private int _open;
    private int _probes;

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

    /// <summary>The key of a connection's items that marks one let in beyond the limits (a monitor's), not counted.</summary>
    public const string BeyondLimits = "portemina.beyond-limits";

    /// <summary>Whether a new player would be turned away, the asking connection aside (counted, or let in beyond the limits).</summary>
    public bool FullFor(IDictionary<object, object?>? askingConnection) =>
        Open - (askingConnection?.ContainsKey(BeyondLimits) == false ? 1 : 0) >= MaxConnections;

    public async Task OnConnectionAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var address = ClientAddress.Key((connection.RemoteEndPoint as IPEndPoint)?.Address);
        string? refusal = TryEnter(address);
        if (refusal is not null)
        {
            if (await IsProbeAsync(connection) && TryEnterProbe())
            {
                connection.Items[BeyondLimits] = true;
                try
                {
                    await next(connection);
                }
                finally
                {
                    Interlocked.Decrement(ref _probes);
                }
                return;
            }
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

    private bool TryEnterProbe()
    {
        if (Interlocked.Increment(ref _probes) <= ProbesBeyondLimits)
            return true;
        Interlocked.Decrement(ref _probes);
        return false;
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

    /// <summary>
    /// Whether what the connection sent first is a monitor's GET of the health or readiness answer. It is looked at
    /// once and left where it is (examined, not consumed), for the server to read as if nothing had looked.
    /// </summary>
    private static async Task<bool> IsProbeAsync(ConnectionContext connection)
    {
        using var cut = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        try
        {
            var read = await connection.Transport.Input.ReadAsync(cut.Token);
            bool probe = IsProbe(read.Buffer);
            connection.Transport.Input.AdvanceTo(read.Buffer.Start);
            return probe;
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ConnectionResetException)
        {
            return false;
        }
    }

    private static readonly byte[][] ProbeLines =
        [Encoding.ASCII.GetBytes("GET " + RecordsPaths.Health + " "), Encoding.ASCII.GetBytes("GET " + RecordsPaths.Ready + " ")];

    private static bool IsProbe(ReadOnlySequence<byte> buffer)
    {
        Span<byte> start = stackalloc byte[16];
        int length = (int)Math.Min(buffer.Length, start.Length);
        buffer.Slice(0, length).CopyTo(start);
        foreach (var line in ProbeLines)
            if (start[..length].StartsWith(line))
                return true;
        return false;
    }

    private static bool EndsHead(ReadOnlySequence<byte> buffer)
    {
        var reader = new SequenceReader<byte>(buffer);
        return reader.TryReadTo(out ReadOnlySequence<byte> _, "\r\n\r\n"u8);
    }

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
