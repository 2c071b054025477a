using System.Numerics;

namespace Portemina.Runtime.Tests;

public sealed class StoryboardTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test runs apart, as each test instance writes its own files here and deletes
    /// the folder afterwards.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "portemina-board-" + Guid.NewGuid().ToString("N"));
    readonly RecordingDevice _device = new();
    readonly RecordingHost _host;
    readonly GameWorld _world;

    // a two-card clip: the second card is staged with a moving figure, a far background, a still sign, a camera and a voice
    const string Staged = """
    { "version": 2, "length": 4, "cards": [
      { "start": 0, "end": 1, "caption": "Title", "sound": "Sounds/beep" },
      { "start": 1, "end": 4, "caption": "Hello there", "captionAt": 0.5, "captionRate": 10,
        "cues": [ { "at": 0.5, "sound": "Sounds/voice" }, { "at": 2, "sound": "Sounds/beep" } ],
        "camera": [ { "t": 0, "x": 0, "y": 0, "zoom": 1 }, { "t": 2, "x": 100, "y": 0, "zoom": 2 } ],
        "layers": [
          { "image": "Images/far", "x": 0, "y": 0, "w": 400, "parallax": 0.5 },
          { "image": "Images/hero", "x": -200, "y": 0, "h": 100,
            "keys": [ { "t": 0, "x": -200, "alpha": 1 }, { "t": 2, "x": 200, "scale": 3, "rotation": 90 } ] },
          { "image": "Images/sign", "x": 10, "y": 20, "w": 30, "h": 40, "parallax": 0 },
          { "image": "Images/ghost", "x": 0, "y": 0, "keys": [ { "t": 0, "alpha": 0 } ] } ] } ] }
    """;

    public StoryboardTests()
    {
        var assets = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Sounds"));
        Directory.CreateDirectory(Path.Combine(assets, "Movies"));
        // Only the sounds and boards get files. The images the boards name are not written,
        // because the tests compare image paths and take picture sizes from Picture.
        File.WriteAllBytes(Path.Combine(assets, "Sounds", "beep.wav"), Wav());
        File.WriteAllBytes(Path.Combine(assets, "Sounds", "voice.wav"), Wav());
        File.WriteAllText(Path.Combine(assets, "Movies", "staged.json"), Staged);
        // Without a version field the board counts as first version, and its card carries just an
        // image.
        File.WriteAllText(Path.Combine(assets, "Movies", "plain.json"), """{ "length": 2, "cards": [ { "end": 2, "image": "Images/x" } ] }""");
        File.WriteAllText(Path.Combine(assets, "Movies", "future.json"), """{ "version": 3, "cards": [] }""");
        _host = new RecordingHost(_dir, _device);
        _world = new GameWorld(_host, assetRoot: assets);
    }

    /// <summary>
    /// A file still held open must not turn a passed test into a failed one, so an IOException is
    /// ignored and the folder may stay behind.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    static byte[] Wav()
    {
        // One byte per sample, one channel: 800 bytes at 8000 per second last 0.1 s. The size
        // written after "RIFF" is what follows it, 36 bytes of header plus the data, and the
        // fields must keep this order to be read as a WAV.
        const int rate = 8000, data = 800;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate); w.Write((short)1); w.Write((short)8);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        return ms.ToArray();
    }

    /// <summary>
    /// Loads the staged board with the world made current and returns one card's staging. Times
    /// passed to it count from the card's own start, so time 0 of card 1 is second 1 of the clip.
    /// </summary>
    ClipStaging Card(int i)
    {
        using var _ = _world.MakeCurrent();
        return _world.Resources.LoadVideo("Movies/staged")!.Cards[i].Staging;
    }

    /// <summary>
    /// Natural picture sizes, both twice as high as wide. A layer that gives one side gets the
    /// other from this shape: width 400 makes 400 x 800, height 100 makes 50 x 100. The sign gives
    /// both sides and keeps its 30 x 40.
    /// </summary>
    static Vector2? Picture(string path) => path == "Images/far" ? new Vector2(200, 400) : new Vector2(50, 100);

    [Fact]
    public void Layers_move_eased_between_their_keyframes_through_the_camera()
    {
        var staging = Card(1);
        var start = staging.PosesAt(0, Picture).ToList();
        // the transparent layer is left out; the far one keeps the picture's shape from its width
        Assert.Equal(new[] { "Images/far", "Images/hero", "Images/sign" }, start.Select(p => p.image));
        Assert.Equal(new Vector2(400, 800), start[0].size);
        Assert.Equal(new Vector2(-200, 0), start[1].centre);
        Assert.Equal(new Vector2(50, 100), start[1].size);

        // Time 1 lies midway between the keys at 0 and 2, so the camera is at x 50 with zoom 1.5.
        // At parallax 0.5 the far layer sees half of each effect: a shift of 25 and a zoom of 1 +
        // 0.5 * 0.5 = 1.25.
        var middle = staging.PosesAt(1, Picture).ToList();
        var camera = staging.CameraAt(1);
        Assert.Equal(50, camera.x, 3);
        Assert.Equal(1.5f, camera.zoom, 3);
        // halfway by time is halfway by the eased curve: x 0, scale 2, turned 45 degrees, then seen through the camera
        Assert.Equal(new Vector2((0 - 50) * 1.5f, 0), middle[1].centre);
        Assert.Equal(new Vector2(50, 100) * 2 * 1.5f, middle[1].size);
        Assert.Equal(45, middle[1].rotation, 3);
        // half parallax: moved and zoomed half as much; none: where it was put, whatever the camera does
        Assert.Equal(new Vector2(-25 * 1.25f, 0), middle[0].centre);
        Assert.Equal(new Vector2(10, 20), middle[2].centre);
        Assert.Equal(new Vector2(30, 40), middle[2].size);

        // after the last key every value holds
        var late = staging.PosesAt(2.9f, Picture).ToList();
        Assert.Equal(new Vector2((200 - 100) * 2f, 0), late[1].centre);
        Assert.Equal(90, late[1].rotation, 3);
    }

    [Fact]
    public void With_less_motion_the_camera_holds_where_the_card_starts_and_the_layers_still_act()
    {
        var staging = Card(1);
        var middle = staging.PosesAt(1, Picture, stillCamera: true).ToList();
        var late = staging.PosesAt(2.9f, Picture, stillCamera: true).ToList();
        // the camera starts at x 0, zoom 1: no pan or zoom at any time
        Assert.Equal(new Vector2(0, 0), middle[1].centre);
        Assert.Equal(new Vector2(50, 100) * 2, middle[1].size);
        Assert.Equal(new Vector2(200, 0), late[1].centre);
        // the background layer does not drift either
        Assert.Equal(staging.PosesAt(0, Picture, stillCamera: true).First().centre, late[0].centre);
        Assert.Equal(45, middle[1].rotation, 3);
    }

    [Fact]
    public void Cues_sound_at_their_time_and_the_caption_comes_up_with_its_voice()
    {
        // The caption starts at 0.5 with its first character and gains 10 a second: at 1.0 that is
        // 1 + 0.5 * 10 = 6. At 3 the sum would be 26, which is held to the text's length of 11.
        Assert.Equal(0, Card(1).CaptionVisible(0.4f, 11));
        Assert.Equal(1, Card(1).CaptionVisible(0.5f, 11));
        Assert.Equal(6, Card(1).CaptionVisible(1.0f, 11));
        Assert.Equal(11, Card(1).CaptionVisible(3f, 11));
        Assert.Equal(5, Card(0).CaptionVisible(0, 5)); // an unstaged card shows its caption whole at once

        using var _ = _world.MakeCurrent();
        var player = new SceneObject(_world, "Video").AddComponent(new VideoPlayer { clip = _world.Resources.LoadVideo("Movies/staged") });
        player.Play();
        var heard = new List<(float at, string clip)>();
        // 240 frames of 1/60 s cover the clip's full 4 seconds.
        for (int i = 0; i < 240; i++)
        {
            // Counting before the step singles out the clips started in it, which are then noted
            // with the player's time after the step.
            int before = _device.played.Count;
            _world.Step(1f / 60f);
            heard.AddRange(_device.played.Skip(before).Select(c => ((float)player.time, c)));
        }
        Assert.Equal(new[] { "Sounds/beep", "Sounds/voice", "Sounds/beep" }, heard.Select(h => h.clip));
        // Cue times count from the start of their card, which begins at 1: 0.5 becomes 1.5 and 2
        // becomes 3. The margin of 0.05 allows three frames.
        Assert.InRange(heard[1].at, 1.5f, 1.55f);
        Assert.InRange(heard[2].at, 3f, 3.05f);
    }

    [Fact]
    public void A_first_version_board_has_no_staging_and_a_newer_one_is_refused_with_its_reason()
    {
        using var _ = _world.MakeCurrent();
        var plain = _world.Resources.LoadVideo("Movies/plain")!;
        // An unstaged card must carry the shared None instance itself, so the check is for
        // identity, not for equal content.
        Assert.Same(ClipStaging.None, plain.Cards[0].Staging);
        Assert.Equal("Images/x", plain.Cards[0].image);

        // Refusal means a null result and no exception; the reason goes to the log, in a line that
        // names both the board and its version.
        Assert.Null(_world.Resources.LoadVideo("Movies/future"));
        Assert.Contains(_host.log, l => l.Contains("Movies/future", StringComparison.Ordinal) && l.Contains("version 3", StringComparison.Ordinal));
    }
}
