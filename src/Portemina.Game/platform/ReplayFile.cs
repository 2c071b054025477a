using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Portemina.Runtime;

namespace Portemina.Game.Platform;

/// <summary>A replay file that cannot be played, with the reason in words.</summary>
public sealed class ReplayRefused(string message) : Exception(message);

/// <summary>One input of a recorded battle and the frame, counted from the battle's start, it was handled in.</summary>
public readonly record struct RecordedInput(int Frame, InputEvent Input);

/// <summary>How a recorded run ended and what it left: the check a replay must pass.</summary>
public sealed record ReplayOutcome(int Frames, int Score, byte[] StoreHash, int EventCount, byte[] EventsHash)
{
    /// <summary>
    /// Written out because a record's own equality compares byte arrays by reference, so two equal
    /// hashes in separate arrays would count as different.
    /// </summary>
    public bool SameAs(ReplayOutcome o) =>
        Frames == o.Frames && Score == o.Score && EventCount == o.EventCount && StoreHash.AsSpan().SequenceEqual(o.StoreHash) && EventsHash.AsSpan().SequenceEqual(o.EventsHash);
}

/// <summary>
/// A recorded battle: what the battle starts from (the scene, the random generator's seed and draws, the clock,
/// the store, the game's class-wide values, the house ads' readiness, the language) and what the player pressed,
/// frame by frame, with the outcome to check a replay against.
/// <para>On disk: "PMRP", the format version (one byte), a zero byte, the length of the body (four bytes, little
/// endian), the body (deflate) and a SHA-256 of everything before it. In the body, inputs are coded by the frames
/// since the one before, so a battle of a few hundred presses takes a few kilobytes.</para>
/// </summary>
public sealed class ReplayFile
{
    public const int FormatVersion = 1;
    public const string Extension = ".pmreplay";
    static readonly byte[] Magic = "PMRP"u8.ToArray();
    const int HeaderLength = 10, HashLength = 32;
    const int MaxBody = 16 << 20;
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public string Scene = "GameScene";
    public float FrameSeconds = 1f / 60f;
    public int Seed;
    public long Draws;
    /// <summary>"ja", "en" or "ko".</summary>
    public string Language = "ja";
    /// <summary>The host's local clock when the battle began.</summary>
    public DateTime StartedAt;
    public ClockState Clock;
    public StoreSnapshot Store = new(new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal));
    public List<ClassWideValue> ClassWide = new();
    public bool AdsStarted, AdsAnnounced;
    public float AdsReadyAt;
    public Dictionary<string, string> AdSettings = new();
    public List<RecordedInput> Inputs = new();
    /// <summary>
    /// The default hashes have full length because the reader takes exactly HashLength bytes for
    /// each.
    /// </summary>
    public ReplayOutcome Outcome = new(0, 0, new byte[HashLength], 0, new byte[HashLength]);

    // ---- writing ----

    public byte[] ToBytes() => Seal(Payload());

    /// <summary>The body as it reads once inflated.</summary>
    public byte[] Payload()
    {
        using var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
            WritePayload(w);
        return payload.ToArray();
    }

    /// <summary>A replay file around a body as it reads once inflated: the header, the body deflated, the checksum.</summary>
    public static byte[] Seal(ReadOnlySpan<byte> payload)
    {
        using var body = new MemoryStream();
        using (var deflate = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
            deflate.Write(payload);
        var bytes = new byte[HeaderLength + body.Length + HashLength];
        Magic.CopyTo(bytes, 0);
        bytes[4] = FormatVersion;
        BitConverter.TryWriteBytes(bytes.AsSpan(6, 4), (int)body.Length);
        body.ToArray().CopyTo(bytes, HeaderLength);
        SHA256.HashData(bytes.AsSpan(0, bytes.Length - HashLength), bytes.AsSpan(bytes.Length - HashLength));
        return bytes;
    }

    /// <summary>
    /// Writes the file whole or not at all, as the store writes its own (a temporary file of this writer's own, created
    /// new, flushed, renamed); a path where something other than a file is (a device, a folder, a symbolic link) is
    /// refused with an IOException and left as it is.
    /// </summary>
    public void Save(string path) => DurableFile.ReplaceFile(path, ToBytes());

    void WritePayload(BinaryWriter w)
    {
        // The order and types of these writes are the file format. A change here needs the same
        // change in ReadPayload and a new FormatVersion, or older files would be misread.
        w.Write(Scene);
        w.Write(FrameSeconds);
        w.Write(Seed);
        w.Write(Draws);
        w.Write(Language);
        // Only the ticks are kept, so the time is read back with an unspecified kind.
        w.Write(StartedAt.Ticks);
        var c = Clock;
        foreach (var f in new[] { c.Time, c.UnscaledTime, c.FixedTime, c.FixedAccumulator, c.TimeScale, c.FixedDeltaTime, c.Delta, c.UnscaledDelta }) w.Write(f);
        w.Write(c.FrameCount);
        WriteStore(w, Store);
        w.Write7BitEncodedInt(ClassWide.Count);
        foreach (var v in ClassWide) v.Write(w);
        w.Write(AdsStarted);
        w.Write(AdsAnnounced);
        w.Write(AdsReadyAt);
        w.Write7BitEncodedInt(AdSettings.Count);
        // Sorted by key, so equal settings give the same bytes whatever order they were added in.
        foreach (var (k, v) in AdSettings.OrderBy(p => p.Key, StringComparer.Ordinal)) { w.Write(k); w.Write(v); }

        w.Write7BitEncodedInt(Inputs.Count);
        int last = 0;
        foreach (var (frame, e) in Inputs)
        {
            // Inputs must be in frame order. Frames 10, 10 and 25 are written as 10, 0 and 15, and
            // small steps fit in one byte.
            w.Write7BitEncodedInt(frame - last);
            last = frame;
            w.Write((byte)e.Kind);
            // The kind byte written just before tells the reader which of the two shapes follows:
            // a name, or a pointer id with a position.
            if (e.Kind is InputKind.Key or InputKind.Text) w.Write(e.Name);
            else
            {
                w.Write7BitEncodedInt(e.PointerId);
                w.Write(e.Position.X);
                w.Write(e.Position.Y);
            }
        }

        var o = Outcome;
        w.Write7BitEncodedInt(o.Frames);
        w.Write(o.Score);
        w.Write(o.StoreHash);
        w.Write7BitEncodedInt(o.EventCount);
        w.Write(o.EventsHash);
    }

    internal static void WriteStore(BinaryWriter w, StoreSnapshot s)
    {
        // Also the input of Hash, so a change of layout alters the fingerprints as well as the
        // file, and those in existing recordings would no longer match.
        w.Write7BitEncodedInt(s.Ints.Count);
        foreach (var (k, v) in s.Ints) { w.Write(k); w.Write(v); }
        w.Write7BitEncodedInt(s.Floats.Count);
        foreach (var (k, v) in s.Floats) { w.Write(k); w.Write(v); }
        w.Write7BitEncodedInt(s.Strings.Count);
        foreach (var (k, v) in s.Strings) { w.Write(k); w.Write(v); }
    }

    /// <summary>A fingerprint of the store's keys, types and values (floats bit for bit).</summary>
    public static byte[] Hash(StoreSnapshot s)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) WriteStore(w, s);
        return SHA256.HashData(ms.ToArray());
    }

    // ---- reading ----

    public static ReplayFile Read(string path)
    {
        byte[] bytes;
        try
        {
            if (FileKind.NotAFileToRead(path) is { } what) throw new ReplayRefused($"{path} is {what}, not a replay");
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayRefused($"{path}: there is no such file");
            if (info.Length > MaxBody + HeaderLength + HashLength) throw new ReplayRefused($"{path} is not a replay (it is far too big)");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayRefused($"{path} cannot be read: {e.Message}");
        }
        return FromBytes(bytes, path);
    }

    public static ReplayFile FromBytes(byte[] bytes, string name = "the replay")
    {
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayRefused($"{name} is not a replay of this game");
        if (bytes.Length < HeaderLength + HashLength) throw new ReplayRefused($"{name} is damaged: it ends early");
        if (bytes[4] != FormatVersion)
            throw new ReplayRefused($"{name} was written in replay format {bytes[4]}; this version of the game plays format {FormatVersion}");
        int length = BitConverter.ToInt32(bytes, 6);
        if (bytes[5] != 0 || length < 0 || length > MaxBody || HeaderLength + length + HashLength != bytes.Length)
            throw new ReplayRefused($"{name} is damaged: its length does not match");
        var expected = SHA256.HashData(bytes.AsSpan(0, bytes.Length - HashLength));
        if (!expected.AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - HashLength)))
            throw new ReplayRefused($"{name} is damaged: its checksum does not match");
        ReplayFile file;
        try
        {
            using var body = new MemoryStream(bytes, HeaderLength, length, writable: false);
            using var deflate = new DeflateStream(body, CompressionMode.Decompress);
            using var bounded = new BoundedStream(deflate, ReplayBounds.MaxInflated);
            using var r = new BinaryReader(bounded, StrictUtf8);
            file = ReadPayload(r);
            if (r.Read() != -1) throw new InvalidDataException("bytes follow the end");
        }
        catch (OutOfBounds e)
        {
            throw new ReplayRefused($"{name} cannot be played: {e.Message}");
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or FormatException or ArgumentException or OverflowException or DecoderFallbackException)
        {
            throw new ReplayRefused($"{name} is damaged: {e.Message}");
        }
        if (ReplayBounds.WhyNotPlayable(file) is { } why) throw new ReplayRefused($"{name} cannot be played: {why}");
        return file;
    }

    /// <summary>A file that reads well but holds more than any replay may (see <see cref="ReplayBounds"/>).</summary>
    sealed class OutOfBounds(string message) : Exception(message);

    /// <summary>A text as the writer writes it (its length in bytes, then UTF-8), no longer than a replay holds.</summary>
    internal static string ReadText(BinaryReader r)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > ReplayBounds.MaxText) throw new OutOfBounds(ReplayBounds.TextTooLong(n));
        var bytes = r.ReadBytes(n);
        if (bytes.Length != n) throw new EndOfStreamException("it ends early");
        return StrictUtf8.GetString(bytes);
    }

    static ReplayFile ReadPayload(BinaryReader r)
    {
        var f = new ReplayFile
        {
            Scene = ReadText(r),
            FrameSeconds = r.ReadSingle(),
            Seed = r.ReadInt32(),
            Draws = r.ReadInt64(),
            Language = ReadText(r),
            StartedAt = new DateTime(r.ReadInt64()),
        };
        var t = new float[8];
        for (int i = 0; i < t.Length; i++) t[i] = r.ReadSingle();
        f.Clock = new ClockState(t[0], t[1], t[2], t[3], t[4], t[5], t[6], t[7], r.ReadInt32());
        f.Store = ReadStore(r);
        int n = Count(r, ReplayBounds.MaxValues, c => $"it holds {c} class-wide values (at most {ReplayBounds.MaxValues})");
        for (int i = 0; i < n; i++) f.ClassWide.Add(ClassWideValue.Read(r));
        f.AdsStarted = r.ReadBoolean();
        f.AdsAnnounced = r.ReadBoolean();
        f.AdsReadyAt = r.ReadSingle();
        n = Count(r, ReplayBounds.MaxAdSettings, c => $"it holds {c} ad settings (at most {ReplayBounds.MaxAdSettings})");
        for (int i = 0; i < n; i++) f.AdSettings[ReadText(r)] = ReadText(r);

        n = Count(r, ReplayBounds.MaxInputs, ReplayBounds.TooManyInputs);
        f.Inputs.Capacity = Math.Min(n, 1 << 16);
        int frame = 0;
        for (int i = 0; i < n; i++)
        {
            frame = checked(frame + r.Read7BitEncodedInt());
            var kind = (InputKind)r.ReadByte();
            InputEvent e = kind switch
            {
                InputKind.Key or InputKind.Text => new InputEvent(kind, Name: ReadText(r)),
                InputKind.PointerDown or InputKind.PointerMove or InputKind.PointerUp =>
                    new InputEvent(kind, PointerId: r.Read7BitEncodedInt(), Position: new Vector2(r.ReadSingle(), r.ReadSingle())),
                _ => throw new InvalidDataException($"an input of unknown kind {(byte)kind}"),
            };
            f.Inputs.Add(new RecordedInput(frame, e));
        }

        int frames = r.Read7BitEncodedInt();
        int score = r.ReadInt32();
        var storeHash = r.ReadBytes(HashLength);
        int events = r.Read7BitEncodedInt();
        var eventsHash = r.ReadBytes(HashLength);
        if (eventsHash.Length != HashLength) throw new EndOfStreamException("it ends early");
        if (frames < frame) throw new InvalidDataException("an input comes after the end");
        f.Outcome = new ReplayOutcome(frames, score, storeHash, events, eventsHash);
        return f;
    }

    static StoreSnapshot ReadStore(BinaryReader r)
    {
        var s = new StoreSnapshot(new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal));
        int n = StoreCount(r);
        for (int i = 0; i < n; i++) s.Ints[ReadText(r)] = r.ReadInt32();
        n = StoreCount(r);
        for (int i = 0; i < n; i++) s.Floats[ReadText(r)] = r.ReadSingle();
        n = StoreCount(r);
        for (int i = 0; i < n; i++) s.Strings[ReadText(r)] = ReadText(r);
        return s;
    }

    static int StoreCount(BinaryReader r) => Count(r, ReplayBounds.MaxValues, ReplayBounds.StoreTooBig);

    /// <summary>A count of what follows, refused before anything is read when it is more than a replay may hold.</summary>
    static int Count(BinaryReader r, int max, Func<int, string> tooMany)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0) throw new InvalidDataException($"a count of {n} is below 0");
        if (n > max) throw new OutOfBounds(tooMany(n));
        return n;
    }

    /// <summary>Reads at most a given number of bytes from a stream, so a damaged body cannot inflate without end.</summary>
    sealed class BoundedStream(Stream inner, long limit) : Stream
    {
        long _read;
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = inner.Read(buffer, offset, count);
            _read += n;
            // Exactly the limit is allowed and one byte more throws. The total is checked after
            // each read, so the excess is never more than one buffer.
            if (_read > limit) throw new InvalidDataException("it inflates beyond any replay's size");
            return n;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
