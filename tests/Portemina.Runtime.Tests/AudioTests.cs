/*
 * Checks the volume that reaches the audio device for plain sources and for video soundtracks. The
 * constructor writes a small asset folder with one wave file and one clip that plays it, then
 * builds a world whose host hands its sound to a RecordingDevice. Tests set mixer levels, play
 * something and read the device's single voice. Dispose deletes the folder.
 */
namespace Portemina.Runtime.Tests;

public sealed class AudioTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "portemina-audio-" + Guid.NewGuid().ToString("N"));
    readonly RecordingDevice _device = new();
    readonly GameWorld _world;

    public AudioTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "assets", "Sounds"));
        Directory.CreateDirectory(Path.Combine(_dir, "assets", "Movies"));
        // Written before the world is built, and loaded later as "Sounds/beep", without the
        // extension.
        File.WriteAllBytes(Path.Combine(_dir, "assets", "Sounds", "beep.wav"), Wav(2f));
        File.WriteAllText(Path.Combine(_dir, "assets", "Movies", "clip.json"),
            """{ "length": 3, "cards": [ { "start": 0, "end": 3, "sound": "Sounds/beep" } ] }""");
        _world = new GameWorld(new RecordingHost(_dir, _device), assetRoot: Path.Combine(_dir, "assets"));
    }

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Builds a mono 8-bit PCM file at 8000 samples a second, so one sample is one byte. For 2
    /// seconds the data is 16000 bytes and the RIFF size field 36 + 16000 = 16036, which leaves out
    /// the first 8 bytes of the file.
    /// </summary>
    static byte[] Wav(float seconds)
    {
        const int rate = 8000;
        int data = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate); w.Write((short)1); w.Write((short)8);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        return ms.ToArray();
    }

    /// <summary>
    /// Also fails unless exactly one voice is playing, so a sound started twice is caught here.
    /// </summary>
    float Volume() => Assert.Single(_device.voices.Values).volume;

    /// <summary>
    /// A level in decibels becomes a factor of 10^(dB/20), so -20 gives 0.1. By that formula -80
    /// would give 0.0001, which differs from 0 at four decimals, so those rows require true
    /// silence.
    /// </summary>
    [Theory]
    [InlineData("SE", 0f, 0f, 1f)]
    [InlineData("SE", 0f, -20f, 0.1f)]
    [InlineData("SE", -20f, 0f, 1f)]     // the music level leaves effects alone
    [InlineData("BGM", -20f, 0f, 0.1f)]
    [InlineData("BGM", -80f, 0f, 0f)]    // -80 dB is silence
    [InlineData("SE", 0f, -80f, 0f)]
    public void A_source_sounds_at_its_volume_times_its_groups_level_in_decibels(string group, float bgm, float se, float expected)
    {
        using var _ = _world.MakeCurrent();
        _world.Audio.Mixer.SetFloat("BGMVol", bgm);
        _world.Audio.Mixer.SetFloat("SEVol", se);
        var src = new SceneObject(_world, "Src").AddComponent(new AudioSource { outputAudioMixerGroup = group, clip = _world.Resources.LoadClip("Sounds/beep") });
        src.Play();
        Assert.Equal(expected, Volume(), 4);

        // a level changed while the sound plays applies at once
        _world.Audio.Mixer.SetFloat(group + "Vol", 0f);
        // The new level reaches the playing voice during a step, so one frame has to pass before
        // the check.
        _world.Step(1f / 60f);
        Assert.Equal(1f, Volume(), 4);
    }

    /// <summary>
    /// At -30 dB the effects level would cut 0.5 to about 0.016; the expected 0.5 shows that it is
    /// not applied to a soundtrack.
    /// </summary>
    [Theory]
    [InlineData(-30f, 0.5f)]
    [InlineData(0f, 0.8f)]
    public void A_clips_soundtrack_plays_at_the_players_direct_volume_whatever_the_effects_level(float se, float direct)
    {
        using var _ = _world.MakeCurrent();
        _world.Audio.Mixer.SetFloat("SEVol", se);
        var player = new SceneObject(_world, "Video").AddComponent(new VideoPlayer { clip = _world.Resources.LoadVideo("Movies/clip") });
        player.SetDirectAudioVolume(0, direct);
        player.Play();
        // The card's sound is started by the player as frames pass, not by the test, so a few
        // frames run first.
        for (int i = 0; i < 5; i++) _world.Step(1f / 60f);

        var (clip, volume) = Assert.Single(_device.voices.Values);
        Assert.Equal("Sounds/beep", clip);
        Assert.Equal(direct, volume, 4);
    }
}
