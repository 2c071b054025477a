using System.Buffers.Binary;

namespace Portemina.Bench.Wire;

/// <summary>WebSocket framing, by hand: a client frame is built once and sent as it is, as many times as needed.</summary>
public static class WebSocketFrames
{
    public const byte Binary = 0x2, Text = 0x1, Close = 0x8, Ping = 0x9, Pong = 0xA;

    /// <summary>A final client frame. Clients must mask; the mask key is zero, so the payload goes out unchanged.</summary>
    public static byte[] Client(ReadOnlySpan<byte> payload, byte opcode = Binary)
    {
        int header = payload.Length < 126 ? 2 : payload.Length <= ushort.MaxValue ? 4 : 10;
        var frame = new byte[header + 4 + payload.Length];
        frame[0] = (byte)(0x80 | opcode);
        if (header == 2)
        {
            frame[1] = (byte)(0x80 | payload.Length);
        }
        else if (header == 4)
        {
            frame[1] = 0x80 | 126;
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)payload.Length);
        }
        else
        {
            frame[1] = 0x80 | 127;
            BinaryPrimitives.WriteUInt64BigEndian(frame.AsSpan(2), (ulong)payload.Length);
        }
        payload.CopyTo(frame.AsSpan(header + 4));
        return frame;
    }

    /// <summary>Reads one server frame's header: its opcode, the header's length and the payload's; false until the header is whole.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> data, out byte opcode, out int headerLength, out long payloadLength)
    {
        opcode = 0;
        headerLength = 0;
        payloadLength = 0;
        if (data.Length < 2)
            return false;
        opcode = (byte)(data[0] & 0x0F);
        bool masked = (data[1] & 0x80) != 0;
        int len = data[1] & 0x7F;
        headerLength = 2 + (len == 126 ? 2 : len == 127 ? 8 : 0) + (masked ? 4 : 0);
        if (data.Length < headerLength)
            return false;
        payloadLength = len == 126 ? BinaryPrimitives.ReadUInt16BigEndian(data[2..])
            : len == 127 ? (long)BinaryPrimitives.ReadUInt64BigEndian(data[2..])
            : len;
        return true;
    }
}
