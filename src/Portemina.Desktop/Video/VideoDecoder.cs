using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Portemina.Desktop.Video;

/// <summary>What the machine's prober learnt about a video file.</summary>
public sealed record VideoInfo(double Length, int Width, int Height, double FrameRate, bool HasSound);

/// <summary>The machine's decoder programs, found on PATH.</summary>
public sealed record DecoderTools(string Ffmpeg, string Ffprobe)
{
    /// <summary>ffmpeg and ffprobe from the PATH (or the given list of folders); null when either is missing.</summary>
    public static DecoderTools? Find(string? pathVariable = null)
    {
        pathVariable ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        string? Look(string name)
        {
            var file = OperatingSystem.IsWindows() ? name + ".exe" : name;
            foreach (var dir in pathVariable.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                if (!Path.IsPathRooted(dir)) continue; // a relative PATH entry would run whatever the working folder holds
                var full = Path.Combine(dir, file);
                if (!File.Exists(full)) continue;
                if (OperatingSystem.IsWindows() || (File.GetUnixFileMode(full) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)
                    return full;
            }
            return null;
        }
        return Look("ffmpeg") is { } ffmpeg && Look("ffprobe") is { } ffprobe ? new DecoderTools(ffmpeg, ffprobe) : null;
    }
}

/// <summary>
/// Decodes a real movie with the machine's ffmpeg: the probe (length, size, frame rate), the soundtrack to a
/// temporary WAV file, and — an instance — the pictures as raw RGBA frames read on a background thread into a
/// small ring, from a start time on. The file is always handed over as "file:" + its full path after "-i", so
/// neither a leading dash nor a "protocol:" prefix in its name can change what the program does.
/// </summary>
public sealed class VideoDecoder : IDisposable
{
    public const int MaxWidth = 621, MaxHeight = 1344;
    public const double MaxFrameRate = 30;
    const int RingSize = 4;

    // ---- argument lists ----

    public static string InputArgument(string file) => "file:" + Path.GetFullPath(file);

    public static List<string> ProbeArguments(string file) => new()
    {
        "-v", "error", "-show_entries", "format=duration:stream=codec_type,width,height,avg_frame_rate,r_frame_rate,duration",
        "-of", "json", "-i", InputArgument(file),
    };

    public static List<string> FrameArguments(string file, int width, int height, double frameRate, double start)
    {
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error" };
        if (start > 0) { args.Add("-ss"); args.Add(start.ToString("0.###", CultureInfo.InvariantCulture)); }
        args.AddRange(new[]
        {
            "-i", InputArgument(file), "-an", "-sn", "-dn",
            "-vf", $"fps={frameRate.ToString("0.###", CultureInfo.InvariantCulture)},scale={width}:{height}:flags=bilinear",
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        });
        return args;
    }

    public static List<string> SoundArguments(string file, string wavFile) => new()
    {
        "-nostdin", "-hide_banner", "-loglevel", "error", "-n", "-i", InputArgument(file),
        "-vn", "-sn", "-dn", "-ac", "2", "-ar", "44100", "-c:a", "pcm_s16le", "-f", "wav", "file:" + Path.GetFullPath(wavFile),
    };

    /// <summary>The picture size decoded: the movie's own, shrunk to fit 621 × 1344, in even numbers.</summary>
    public static (int width, int height) FitSize(int width, int height)
    {
        double k = Math.Min(1.0, Math.Min(MaxWidth / (double)width, MaxHeight / (double)height));
        static int Even(double v) => Math.Max(2, (int)Math.Round(v / 2) * 2);
        return (Even(width * k), Even(height * k));
    }

    /// <summary>Reads ffprobe's JSON; null when there is no picture stream or no length.</summary>
    public static VideoInfo? ParseProbe(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            double length = root.TryGetProperty("format", out var format) ? Seconds(format) : 0;
            int width = 0, height = 0;
            double rate = 0;
            bool sound = false;
            if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
                foreach (var s in streams.EnumerateArray())
                {
                    var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                    if (type == "audio") sound = true;
                    if (type != "video" || width > 0) continue;
                    width = s.TryGetProperty("width", out var w) && w.TryGetInt32(out var wi) ? wi : 0;
                    height = s.TryGetProperty("height", out var h) && h.TryGetInt32(out var hi) ? hi : 0;
                    rate = Rate(s, "avg_frame_rate") is > 0 and var a ? a : Rate(s, "r_frame_rate");
                    if (length <= 0) length = Seconds(s);
                }
            if (width <= 0 || height <= 0 || !(length > 0) || double.IsInfinity(length)) return null;
            if (!(rate > 0) || rate > MaxFrameRate) rate = MaxFrameRate;
            return new VideoInfo(length, width, height, rate, sound);
        }
        catch (JsonException) { return null; }
    }

    static double Seconds(JsonElement e) =>
        e.TryGetProperty("duration", out var d) && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    static double Rate(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var r) || r.GetString() is not { } text) return 0;
        var parts = text.Split('/');
        return parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 ? n / m : 0;
    }

    // ---- running the programs ----

    static Process Launch(string program, List<string> args)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false, CreateNoWindow = true,
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException(program + " did not start");
        p.StandardInput.Close();
        return p;
    }

    static void KillAndReap(Process p)
    {
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } catch (System.ComponentModel.Win32Exception) { }
        try { p.WaitForExit(2000); } catch (InvalidOperationException) { }
        p.Dispose();
    }

    /// <summary>Runs ffprobe (at most <paramref name="timeout"/>); the facts, or null and why not. Call it off the frame thread.</summary>
    public static async Task<(VideoInfo? info, string? error)> ProbeAsync(DecoderTools tools, string file, TimeSpan timeout)
    {
        Process p;
        try { p = Launch(tools.Ffprobe, ProbeArguments(file)); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { return (null, "ffprobe could not start: " + e.Message); }
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            var output = p.StandardOutput.ReadToEndAsync(cts.Token);
            var errors = p.StandardError.ReadToEndAsync(cts.Token);
            await p.WaitForExitAsync(cts.Token).ConfigureAwait(false);
            var json = await output.ConfigureAwait(false);
            var err = (await errors.ConfigureAwait(false)).Trim();
            if (p.ExitCode != 0) return (null, err.Length > 0 ? FirstLine(err) : "ffprobe failed");
            return ParseProbe(json) is { } info ? (info, null) : (null, "no picture or no length in the file");
        }
        catch (OperationCanceledException) { return (null, "ffprobe took too long"); }
        finally { KillAndReap(p); }
    }

    /// <summary>Decodes the soundtrack to a new temporary WAV file; its path, or null (and no file left) when that failed or was cancelled.</summary>
    public static async Task<string?> ExtractSoundAsync(DecoderTools tools, string file, CancellationToken cancel)
    {
        var wav = Path.Combine(Path.GetTempPath(), "portemina-sound-" + Guid.NewGuid().ToString("N") + ".wav");
        Process p;
        try { p = Launch(tools.Ffmpeg, SoundArguments(file, wav)); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { return null; }
        bool ok = false;
        try
        {
            var drainOut = p.StandardOutput.ReadToEndAsync(cancel);
            var drainErr = p.StandardError.ReadToEndAsync(cancel);
            await p.WaitForExitAsync(cancel).ConfigureAwait(false);
            await Task.WhenAll(drainOut, drainErr).ConfigureAwait(false);
            ok = p.ExitCode == 0 && File.Exists(wav);
            return ok ? wav : null;
        }
        catch (OperationCanceledException) { return null; }
        finally
        {
            KillAndReap(p);
            if (!ok) TryDelete(wav);
        }
    }

    public static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The first line of a complaint, without ffmpeg's "[demuxer @ 0x…]" prefix.</summary>
    static string FirstLine(string s)
    {
        var line = s.Split('\n')[0].Trim();
        return line.StartsWith('[') && line.IndexOf("] ", StringComparison.Ordinal) is > 0 and var end ? line[(end + 2)..] : line;
    }

    // ---- the picture stream ----

    readonly object _lock = new();
    readonly Queue<(int index, byte[] pixels)> _ready = new();
    readonly Stack<byte[]> _free = new();
    readonly Process _process;
    readonly Thread _reader;
    readonly int _frameBytes;
    byte[]? _current;
    int _read;
    bool _closed, _ended;
    string? _lastError;

    /// <summary>Starts decoding <paramref name="file"/> from <paramref name="start"/> seconds at the given size and rate.</summary>
    public VideoDecoder(DecoderTools tools, string file, int width, int height, double frameRate, double start)
    {
        Width = width; Height = height; FrameRate = frameRate; Start = Math.Max(0, start);
        _frameBytes = width * height * 4;
        _process = Launch(tools.Ffmpeg, FrameArguments(file, width, height, frameRate, Start));
        _process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) lock (_lock) _lastError = e.Data.Trim(); };
        _process.BeginErrorReadLine();
        _reader = new Thread(ReadFrames) { IsBackground = true, Name = "Video frames" };
        _reader.Start();
    }

    public int Width { get; }
    public int Height { get; }
    public double FrameRate { get; }
    /// <summary>The movie time of the first frame decoded.</summary>
    public double Start { get; }
    /// <summary>The movie time up to which frames have been read.</summary>
    public double DecodedUntil { get { lock (_lock) return Start + _read / FrameRate; } }
    public int FramesRead { get { lock (_lock) return _read; } }
    /// <summary>The stream ended (or broke) and every frame read has been taken.</summary>
    public bool Finished { get { lock (_lock) return _ended && _ready.Count == 0; } }
    /// <summary>The decoder's last complaint, if any.</summary>
    public string? LastError { get { lock (_lock) return _lastError; } }

    void ReadFrames()
    {
        try
        {
            var stream = _process.StandardOutput.BaseStream;
            while (true)
            {
                byte[] buffer;
                int index;
                lock (_lock)
                {
                    while (_ready.Count >= RingSize && !_closed) Monitor.Wait(_lock);
                    if (_closed) return;
                    buffer = _free.Count > 0 ? _free.Pop() : new byte[_frameBytes];
                    index = _read;
                }
                if (!ReadFully(stream, buffer)) return;
                lock (_lock)
                {
                    _ready.Enqueue((index, buffer));
                    _read++;
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        finally { lock (_lock) _ended = true; }
    }

    static bool ReadFully(Stream s, byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = s.Read(buffer, got, buffer.Length - got);
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }

    /// <summary>
    /// Moves on to the newest decoded frame at or before movie time <paramref name="time"/>, never waiting; returns
    /// its pixels when the frame changed since the last call (valid until the next call), else null.
    /// </summary>
    public byte[]? FrameAt(double time)
    {
        int wanted = (int)Math.Floor((time - Start) * FrameRate + 1e-6);
        byte[]? taken = null;
        lock (_lock)
        {
            while (_ready.Count > 0 && _ready.Peek().index <= wanted)
            {
                var (_, pixels) = _ready.Dequeue();
                if (_current != null) _free.Push(_current);
                _current = taken = pixels;
            }
            if (taken != null) Monitor.PulseAll(_lock);
        }
        return taken;
    }

    /// <summary>Stops the decoder: the process is killed and reaped off the frame thread.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_closed) return;
            _closed = true;
            Monitor.PulseAll(_lock);
        }
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } catch (System.ComponentModel.Win32Exception) { }
        Reaping = Task.Run(() =>
        {
            _reader.Join(2000);
            KillAndReap(_process);
        });
    }

    /// <summary>The reaping of the killed process (done when it has exited and been released).</summary>
    public Task Reaping { get; private set; } = Task.CompletedTask;
}
