using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Portemina.Bench.Wire;

/// <summary>
/// A SignalR connection spoken by hand over a plain socket: the WebSocket upgrade and the hub handshake once, then
/// pre-built frames out and a parser of hub messages in. Nothing is allocated per message either way.
/// </summary>
public sealed class RawHubConnection : IAsyncDisposable
{
    private readonly Socket _socket;
    private readonly byte[] _in = new byte[256 * 1024];
    private int _inLength;
    private readonly byte[] _messages = new byte[256 * 1024];
    private int _messagesLength;
    private readonly object _sendGate = new();

    private RawHubConnection(Socket socket) => _socket = socket;

    /// <summary>Bytes of server frames not yet read as whole hub messages, at most.</summary>
    public int Buffered => _inLength + _messagesLength;

    public bool Closed { get; private set; }

    /// <summary>Time spent blocked in sends, in stopwatch ticks (the server not reading fast enough).</summary>
    public long BlockedTicks { get; set; }

    /// <summary>
    /// Connects (from <paramref name="local"/> when given), upgrades to a WebSocket on <paramref name="path"/> and does
    /// the hub handshake for <paramref name="protocol"/>. Throws with the server's answer when it refuses.
    /// </summary>
    public static async Task<RawHubConnection> OpenAsync(IPEndPoint server, string path, IPAddress? local = null, string protocol = "messagepack", CancellationToken ct = default)
    {
        var socket = new Socket(server.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (local is not null)
                socket.Bind(new IPEndPoint(local, 0));
            await socket.ConnectAsync(server, ct);
            var connection = new RawHubConnection(socket);
            await connection.UpgradeAsync(server, path, ct);
            await connection.HandshakeAsync(protocol, ct);
            return connection;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private async Task UpgradeAsync(IPEndPoint server, string path, CancellationToken ct)
    {
        string key = Convert.ToBase64String(Guid.NewGuid().ToByteArray());
        string request = $"GET {path} HTTP/1.1\r\nHost: {server}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await _socket.SendAsync(Encoding.ASCII.GetBytes(request), ct);
        while (true)
        {
            int n = await _socket.ReceiveAsync(_in.AsMemory(_inLength), ct);
            if (n == 0)
                throw new IOException("closed during the upgrade: " + Encoding.UTF8.GetString(_in, 0, _inLength).Trim());
            _inLength += n;
            int end = _in.AsSpan(0, _inLength).IndexOf("\r\n\r\n"u8);
            if (end < 0)
                continue;
            string head = Encoding.ASCII.GetString(_in, 0, end);
            if (!head.StartsWith("HTTP/1.1 101", StringComparison.Ordinal))
            {
                // The refusal's reason is the body.
                await Task.Delay(50, ct);
                if (_socket.Available > 0)
                    _inLength += _socket.Receive(_in, _inLength, _in.Length - _inLength, SocketFlags.None);
                throw new IOException(head.Split("\r\n")[0] + ": " + Encoding.UTF8.GetString(_in, end + 4, _inLength - end - 4).Trim());
            }
            Buffer.BlockCopy(_in, end + 4, _in, 0, _inLength - end - 4);
            _inLength -= end + 4;
            return;
        }
    }

    private async Task HandshakeAsync(string protocol, CancellationToken ct)
    {
        Send(WebSocketFrames.Client(Encoding.UTF8.GetBytes($"{{\"protocol\":\"{protocol}\",\"version\":1}}\u001e"), WebSocketFrames.Text));
        // The answer is "{}" and a record separator, or an error; hub messages may follow in the same frame.
        Unframe();
        while (true)
        {
            int separator = _messages.AsSpan(0, _messagesLength).IndexOf((byte)0x1e);
            if (separator >= 0)
            {
                string answer = Encoding.UTF8.GetString(_messages, 0, separator);
                if (answer != "{}")
                    throw new IOException("handshake refused: " + answer);
                Buffer.BlockCopy(_messages, separator + 1, _messages, 0, _messagesLength - separator - 1);
                _messagesLength -= separator + 1;
                return;
            }
            int n = await _socket.ReceiveAsync(_in.AsMemory(_inLength), ct);
            if (n == 0)
                throw new IOException("closed during the handshake");
            _inLength += n;
            Unframe();
        }
    }

    /// <summary>Sends a whole frame, from any thread (one at a time per connection).</summary>
    public void Send(byte[] frame)
    {
        lock (_sendGate)
        {
            long before = System.Diagnostics.Stopwatch.GetTimestamp();
            int sent = 0;
            try
            {
                while (sent < frame.Length)
                    sent += _socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
            }
            catch (SocketException)
            {
                Closed = true;
            }
            catch (ObjectDisposedException)
            {
                Closed = true;
            }
            long took = System.Diagnostics.Stopwatch.GetTimestamp() - before;
            if (took > System.Diagnostics.Stopwatch.Frequency / 2000)
                BlockedTicks += took;
        }
    }

    /// <summary>Reads until the connection closes, handing each hub message (without its length) to <paramref name="onMessage"/>.</summary>
    public async Task ReceiveAsync(Action<ReadOnlyMemory<byte>> onMessage, CancellationToken ct = default)
    {
        Dispatch(onMessage);
        try
        {
            while (true)
            {
                if (_inLength == _in.Length)
                    throw new IOException("a frame larger than the receive buffer");
                int n = await _socket.ReceiveAsync(_in.AsMemory(_inLength), SocketFlags.None, ct);
                if (n == 0)
                    break;
                _inLength += n;
                Unframe();
                Dispatch(onMessage);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        Closed = true;
    }

    /// <summary>Moves the payload of every whole WebSocket frame into the message buffer.</summary>
    private void Unframe()
    {
        int offset = 0;
        while (WebSocketFrames.TryReadHeader(_in.AsSpan(offset, _inLength - offset), out byte opcode, out int header, out long length)
            && _inLength - offset >= header + length)
        {
            if (opcode is WebSocketFrames.Binary or WebSocketFrames.Text or 0)
            {
                if (_messagesLength + length > _messages.Length)
                    throw new IOException("hub messages larger than the message buffer");
                Buffer.BlockCopy(_in, offset + header, _messages, _messagesLength, (int)length);
                _messagesLength += (int)length;
            }
            else if (opcode == WebSocketFrames.Close)
            {
                Closed = true;
            }
            offset += header + (int)length;
        }
        if (offset > 0)
        {
            Buffer.BlockCopy(_in, offset, _in, 0, _inLength - offset);
            _inLength -= offset;
        }
    }

    /// <summary>Hands every whole length-prefixed hub message to the callback.</summary>
    private void Dispatch(Action<ReadOnlyMemory<byte>> onMessage)
    {
        int offset = 0;
        while (TryReadLength(_messages.AsSpan(offset, _messagesLength - offset), out int length, out int prefix)
            && _messagesLength - offset >= prefix + length)
        {
            onMessage(_messages.AsMemory(offset + prefix, length));
            offset += prefix + length;
        }
        if (offset > 0)
        {
            Buffer.BlockCopy(_messages, offset, _messages, 0, _messagesLength - offset);
            _messagesLength -= offset;
        }
    }

    /// <summary>The binary hub protocols prefix each message with its length, seven bits a byte.</summary>
    private static bool TryReadLength(ReadOnlySpan<byte> data, out int length, out int prefix)
    {
        length = 0;
        for (prefix = 0; prefix < Math.Min(5, data.Length); prefix++)
        {
            length |= (data[prefix] & 0x7F) << (7 * prefix);
            if ((data[prefix] & 0x80) == 0)
            {
                prefix++;
                return true;
            }
        }
        return false;
    }

    public ValueTask DisposeAsync()
    {
        Closed = true;
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>Hub messages built once with the protocol's own writer, framed for the socket.</summary>
public static class HubFrames
{
    /// <summary>The binary hub message, length-prefixed, as a ready client frame.</summary>
    public static byte[] Frame(Microsoft.AspNetCore.SignalR.Protocol.IHubProtocol protocol, Microsoft.AspNetCore.SignalR.Protocol.HubMessage message)
    {
        var writer = new ArrayBufferWriter<byte>(256);
        protocol.WriteMessage(message, writer);
        return WebSocketFrames.Client(writer.WrittenSpan);
    }

    public static readonly byte[] Ping = WebSocketFrames.Client([0x02, 0x91, 0x06]);
}
