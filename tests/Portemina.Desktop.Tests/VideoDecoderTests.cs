using System.Diagnostics;
using Portemina.Desktop.Video;
using Portemina.Runtime;

namespace Portemina.Desktop.Tests;

/// <summary>Runs only where ffmpeg and ffprobe are on PATH.</summary>
public sealed class NeedsFfmpegFactAttribute : FactAttribute
{
    public NeedsFfmpegFactAttribute()
    {
        // xUnit skips a fact that has a Skip reason and shows the reason, so a machine without the
        // tools reports skipped tests, not failed ones.
        if (DecoderTools.Find() == null) Skip = "ffmpeg and ffprobe are not on PATH";
    }
}

public class VideoDecoderTests
{
    /// <summary>
    /// Each name holds something a command line could misread: spaces, parts that look like
    /// options, a protocol prefix, or a relative name that starts with a dash.
    /// </summary>
    public static TheoryData<string> OddNames => new() { "/tmp/movies/my clip.mp4", "/tmp/-i -y/-vf x.webm", "/tmp/a/http:evil.mp4", "-f lavfi.mp4" };

    [Theory]
    [MemberData(nameof(OddNames))]
    public void The_movie_path_is_one_argument_after_dash_i_and_never_read_as_an_option_or_protocol(string name)
    {
        // With "file:" and the full path in front, the argument cannot start with a dash, and a
        // colon inside the name is not taken for a protocol.
        var input = "file:" + Path.GetFullPath(name);
        // The order counts: the checks after the loop pick the frame arguments as lists[1] and the
        // sound arguments as lists[2].
        var lists = new[]
        {
            VideoDecoder.ProbeArguments(name),
            VideoDecoder.FrameArguments(name, 620, 1344, 30, 1.5),
            VideoDecoder.SoundArguments(name, "/tmp/out sound.wav"),
        };
        foreach (var args in lists)
        {
            int at = args.IndexOf(input);
            Assert.True(at > 0, string.Join(" | ", args));
            Assert.Equal("-i", args[at - 1]);
            // The name must not turn up a second time, whole or inside another argument.
            Assert.Single(args, a => a.Contains(Path.GetFileName(name), StringComparison.Ordinal));
        }
        var frames = lists[1];
        Assert.Equal(new[] { "-ss", "1.5" }, frames.Skip(frames.IndexOf("-ss")).Take(2));
        Assert.True(frames.IndexOf("-ss") < frames.IndexOf("-i")); // a fast seek, before the input
        Assert.Equal("fps=30,scale=620:1344:flags=bilinear", frames[frames.IndexOf("-vf") + 1]);
        Assert.Equal(new[] { "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1" }, frames.TakeLast(5));
        // The output path gets the same treatment as the input and comes last.
        Assert.Equal("file:" + Path.GetFullPath("/tmp/out sound.wav"), lists[2][^1]);
        Assert.Contains("-n", lists[2]); // never overwrites a file
        // A start at 0 leaves the seek out altogether.
        Assert.DoesNotContain("-ss", VideoDecoder.FrameArguments(name, 620, 1344, 30, 0));
    }

    /// <summary>
    /// The first row halves to 621 by 1344, and the width then goes to 620. The second scales by
    /// 621 / 1920 to 621 by 349.3, giving 620 by 350. Small pictures are not enlarged. Odd sizes
    /// can go either way: 101 gives 100 and 51 gives 52, as when half the size is rounded with ties
    /// to even (50.5 to 50, 25.5 to 26).
    /// </summary>
    [Theory]
    [InlineData(1242, 2688, 620, 1344)]
    [InlineData(1920, 1080, 620, 350)]
    [InlineData(320, 240, 320, 240)]
    [InlineData(101, 51, 100, 52)]
    public void Pictures_are_decoded_at_most_621_by_1344_in_even_sizes(int w, int h, int fw, int fh) =>
        Assert.Equal((fw, fh), VideoDecoder.FitSize(w, h));

    [Fact]
    public void The_probe_output_gives_length_size_rate_and_sound()
    {
        const string both = """
            { "programs": [], "streams": [
                { "codec_type": "video", "width": 1242, "height": 2688, "avg_frame_rate": "24000/1001", "r_frame_rate": "24/1", "duration": "9.0" },
                { "codec_type": "audio", "r_frame_rate": "0/0", "avg_frame_rate": "0/0", "duration": "9.5" } ],
              "format": { "duration": "9.520000" } }
            """;
        // The format's 9.52 wins over the streams' 9.0 and 9.5, and the average rate of about
        // 23.976 over the 24/1 beside it. The audio stream sets the sound flag.
        Assert.Equal(new VideoInfo(9.52, 1242, 2688, 24000 / 1001.0, true), VideoDecoder.ParseProbe(both));

        // webm keeps the length on the format only; mkv on the streams; 60 frames a second are decoded at 30
        const string streamLength = """
            { "streams": [ { "codec_type": "video", "width": 640, "height": 360, "avg_frame_rate": "0/0", "r_frame_rate": "60/1", "duration": "2.5" } ], "format": {} }
            """;
        // An average rate of 0/0 is no rate, so r_frame_rate is used instead, 60 cut to 30.
        Assert.Equal(new VideoInfo(2.5, 640, 360, 30, false), VideoDecoder.ParseProbe(streamLength));

        Assert.Null(VideoDecoder.ParseProbe("""{ "streams": [ { "codec_type": "audio" } ], "format": { "duration": "3" } }""")); // no picture
        Assert.Null(VideoDecoder.ParseProbe("""{ "streams": [ { "codec_type": "video", "width": 8, "height": 8 } ], "format": { "duration": "N/A" } }""")); // no length
        // Unreadable or empty output gives null like a missing picture or length; the caller gets
        // no exception.
        Assert.Null(VideoDecoder.ParseProbe("not json"));
        Assert.Null(VideoDecoder.ParseProbe(""));
    }

    [Fact]
    public void Decoders_are_found_only_as_executable_files_in_absolute_path_folders()
    {
        // under the working folder, so that its bare name is a relative PATH entry that exists
        var name = "portemina-tools-" + Guid.NewGuid().ToString("N");
        var dir = Path.Combine(Environment.CurrentDirectory, name);
        Directory.CreateDirectory(dir);
        try
        {
            Assert.Null(DecoderTools.Find(""));
            Assert.Null(DecoderTools.Find(dir));
            var ext = OperatingSystem.IsWindows() ? ".exe" : "";
            // Empty files are enough to be found, since the tools are not run here.
            foreach (var n in new[] { "ffmpeg", "ffprobe" }) File.WriteAllText(Path.Combine(dir, n + ext), "");
            if (!OperatingSystem.IsWindows())
            {
                Assert.Null(DecoderTools.Find(dir)); // not executable
                foreach (var n in new[] { "ffmpeg", "ffprobe" }) File.SetUnixFileMode(Path.Combine(dir, n), UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }
            // The relative entry comes first to show that it is passed over and the search goes on
            // to the next folder.
            Assert.Equal(new DecoderTools(Path.Combine(dir, "ffmpeg" + ext), Path.Combine(dir, "ffprobe" + ext)), DecoderTools.Find("relative/bin" + Path.PathSeparator + dir));
            // By now the folder holds both tools and its bare name leads to it from the working
            // folder, so being relative is the one reason left for finding nothing.
            Assert.Null(DecoderTools.Find(name)); // a relative folder is never searched
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Without_a_decoder_a_movie_logs_once_counts_as_length_0_and_its_player_ends_at_once()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "portemina-video-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            var world = new GameWorld(new HeadlessHost(dataDir, "en_US"), seed: 1);
            var clip = new VideoClip("Movies/OP/01", 0, Array.Empty<ClipCard>(), "/nowhere/OP/01.mp4");
            VideoPlayer once, looping;
            int ends = 0, loopEnds = 0;
            using (world.MakeCurrent())
            {
                once = new SceneObject(world, "Once").AddComponent(new VideoPlayer { clip = clip });
                looping = new SceneObject(world, "Looping").AddComponent(new VideoPlayer { clip = clip, isLooping = true });
            }
            once.loopPointReached += _ => ends++;
            looping.loopPointReached += _ => loopEnds++;
            var log = new List<string>();
            using var videos = new VideoSurfaces(log.Add, tools: null, withSound: true);

            once.Play();
            looping.Play();
            for (int frame = 0; frame < 5; frame++)
            {
                world.Step(1f / 60);
                videos.Tick();
                Assert.Null(videos.Picture(once));
                Assert.Null(videos.Picture(looping));
            }
            Assert.Equal(0, once.decodedLength);
            Assert.Equal(0, looping.decodedLength);
            var line = Assert.Single(log);
            Assert.Contains("Movies/OP/01", line, StringComparison.Ordinal);
            Assert.Contains("no video decoder", line, StringComparison.Ordinal);

            // the movie that plays once has ended, so the screen waiting on it moves on; the looping one stays on quietly
            Assert.False(once.isPlaying);
            Assert.Equal(1, ends);
            Assert.True(looping.isPlaying);
            Assert.Equal(0, loopEnds);
        }
        finally { Directory.Delete(dataDir, recursive: true); }
    }

    [NeedsFfmpegFact]
    public async Task A_generated_one_second_clip_is_probed_decoded_to_frames_and_its_sound_to_a_wav()
    {
        var tools = DecoderTools.Find()!;
        var dir = Path.Combine(Path.GetTempPath(), "portemina-clip-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "-i my clip.mp4"); // an awkward name is still just the file
        try
        {
            var make = new ProcessStartInfo(tools.Ffmpeg) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-nostdin", "-v", "error", "-f", "lavfi", "-i", "testsrc=size=160x120:rate=25:duration=1",
                "-f", "lavfi", "-i", "sine=frequency=440:duration=1", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", "file:" + file })
                make.ArgumentList.Add(a);
            using (var p = Process.Start(make)!)
            {
                var err = p.StandardError.ReadToEndAsync();
                var exited = p.WaitForExitAsync();
                Assert.True(await Task.WhenAny(exited, Task.Delay(30_000)) == exited, "making the test clip took too long");
                Assert.True(p.ExitCode == 0, await err);
            }

            var (info, error) = await VideoDecoder.ProbeAsync(tools, file, TimeSpan.FromSeconds(20));
            Assert.True(info != null, error);
            Assert.InRange(info.Length, 0.9, 1.2);
            Assert.Equal((160, 120), (info.Width, info.Height));
            Assert.Equal(25, info.FrameRate, 3);
            Assert.True(info.HasSound);

            // from the start: every frame comes in order, one at a time, never waiting on the pipe
            using (var frames = new VideoDecoder(tools, file, 160, 120, info.FrameRate, 0))
            {
                int got = 0;
                var clock = Stopwatch.StartNew();
                for (double t = 0; t < info.Length && clock.Elapsed < TimeSpan.FromSeconds(20);)
                {
                    var pixels = frames.FrameAt(t);
                    if (pixels != null)
                    {
                        Assert.Equal(160 * 120 * 4, pixels.Length);
                        Assert.Contains(pixels, b => b > 0);
                        got++;
                        t += 1 / info.FrameRate;
                    }
                    else if (frames.Finished) break;
                    else await Task.Delay(5);
                }
                Assert.InRange(got, 24, 26);
                Assert.Null(frames.FrameAt(info.Length)); // nothing after the end
            }

            // from half-way: the first frame is the one at 0.5 s
            var late = new VideoDecoder(tools, file, 80, 60, info.FrameRate, 0.5);
            var waited = Stopwatch.StartNew();
            while (late.FramesRead < 1 && !late.Finished && waited.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(5);
            Assert.Null(late.FrameAt(0.49));
            Assert.NotNull(late.FrameAt(0.5));
            late.Dispose();
            Assert.True(await Task.WhenAny(late.Reaping, Task.Delay(5_000)) == late.Reaping, "the stopped decoder was not reaped");

            var wav = await VideoDecoder.ExtractSoundAsync(tools, file, CancellationToken.None);
            Assert.NotNull(wav);
            try
            {
                var bytes = await File.ReadAllBytesAsync(wav);
                Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
                Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
                Assert.InRange(bytes.Length, 44_100 * 4 * 0.9, 44_100 * 4 * 1.2); // about 1 s of 16-bit stereo
            }
            finally { VideoDecoder.TryDelete(wav); }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [NeedsFfmpegFact]
    public async Task A_file_the_decoder_cannot_read_gives_no_facts_and_says_why()
    {
        var file = Path.Combine(Path.GetTempPath(), "portemina-bad-" + Guid.NewGuid().ToString("N") + ".mp4");
        await File.WriteAllTextAsync(file, "this is not a movie");
        try
        {
            var (info, error) = await VideoDecoder.ProbeAsync(DecoderTools.Find()!, file, TimeSpan.FromSeconds(20));
            Assert.Null(info);
            Assert.False(string.IsNullOrWhiteSpace(error));

            // on screen: one line, and the player is told the movie has no length
            var player = new VideoPlayer { clip = new VideoClip("Movies/Bad/01", 0, Array.Empty<ClipCard>(), file) };
            var log = new List<string>();
            using var videos = new VideoSurfaces(log.Add, DecoderTools.Find(), withSound: false);
            var clock = Stopwatch.StartNew();
            while (player.decodedLength == null && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                Assert.Null(videos.Picture(player));
                videos.Tick();
                await Task.Delay(5);
            }
            Assert.Equal(0, player.decodedLength);
            Assert.Contains("Movies/Bad/01", Assert.Single(log), StringComparison.Ordinal);
        }
        finally { File.Delete(file); }
    }
}
