using Portemina.Runtime;
using Raylib_cs;

namespace Portemina.Desktop.Video;

/// <summary>
/// One player's real movie on the desktop: probes the file, tells the player its length, decodes the pictures
/// from the player's time while it plays (restarting when the time jumps, as on a loop) into one texture, and
/// plays the soundtrack through Raylib at the player's volume. A file that cannot be read counts as length 0.
/// </summary>
sealed unsafe class VideoSurface : IDisposable
{
    static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(10);

    readonly VideoPlayer _player;
    readonly DecoderTools? _tools;
    readonly Action<string> _fail;
    readonly bool _withSound;
    readonly CancellationTokenSource _cancel = new();
    readonly Task<(VideoInfo? info, string? error)>? _probe;
    VideoInfo? _info;
    VideoDecoder? _frames;
    Task<string?>? _sound;
    Music? _music;
    string? _wav;
    Texture2D? _texture;
    double _lastTime;
    bool _failed;

    /// <param name="fail">Told once why the movie shows black.</param>
    public VideoSurface(VideoPlayer player, DecoderTools? tools, bool withSound, Action<string> fail)
    {
        _player = player;
        Clip = player.clip!;
        _tools = tools;
        _withSound = withSound;
        _fail = fail;
        if (tools == null) Fail("no video decoder on this machine (install ffmpeg to see real movies)");
        else
        {
            var file = Clip.VideoFile!;
            _probe = Task.Run(() => VideoDecoder.ProbeAsync(tools, file, ProbeTimeout));
        }
    }

    public VideoClip Clip { get; }
    public Texture2D? Texture => _texture;
    public bool Failed => _failed;
    /// <summary>The registry's frame number when the renderer last asked for this picture.</summary>
    public long LastShown;

    void Fail(string why)
    {
        _failed = true;
        _player.decodedLength = 0; // the player ends at once, so the scene moves on
        StopPictures();
        _fail(why);
    }

    /// <summary>Once a frame, on the frame thread: never waits on the decoder.</summary>
    public void Update()
    {
        if (_failed) return;
        if (_info == null)
        {
            if (_probe is not { IsCompleted: true }) return;
            var (info, error) = _probe.Result;
            if (info == null) { Fail(error ?? "unreadable"); return; }
            _info = info;
            _player.decodedLength = info.Length;
            if (info.HasSound && _withSound) _sound = Task.Run(() => VideoDecoder.ExtractSoundAsync(_tools!, Clip.VideoFile!, _cancel.Token));
        }
        bool playing = _player.isPlaying && _player.isActiveAndEnabled;
        UpdatePictures(_info, playing);
        UpdateSound(playing);
    }

    void UpdatePictures(VideoInfo info, bool playing)
    {
        if (!playing) { StopPictures(); return; } // a paused or finished movie keeps its last picture
        double t = _player.time;
        bool jumped = _frames != null && (t + 0.1 < _lastTime || t < _frames.Start - 0.001
            || (_frames.FramesRead > 0 && t > _frames.DecodedUntil + 2));
        _lastTime = t;
        if (_frames == null || jumped)
        {
            StopPictures();
            var (w, h) = VideoDecoder.FitSize(info.Width, info.Height);
            try { _frames = new VideoDecoder(_tools!, Clip.VideoFile!, w, h, info.FrameRate, t); }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                Fail("ffmpeg could not start: " + e.Message);
                return;
            }
        }
        if (_frames.FrameAt(t) is { } pixels) Upload(_frames.Width, _frames.Height, pixels);
        else if (_frames.Finished && _frames.FramesRead == 0 && _texture == null && t < info.Length - 0.5)
            Fail(_frames.LastError ?? "no pictures decoded");
    }

    void Upload(int width, int height, byte[] pixels)
    {
        if (_texture is { } old && (old.Width != width || old.Height != height)) { Raylib.UnloadTexture(old); _texture = null; }
        if (_texture == null)
        {
            var image = Raylib.GenImageColor(width, height, Raylib_cs.Color.Black);
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            _texture = tex;
        }
        fixed (byte* p = pixels) Raylib.UpdateTexture(_texture.Value, p);
    }

    void UpdateSound(bool playing)
    {
        if (_music == null && _sound is { IsCompleted: true } done)
        {
            _sound = null;
            _wav = done.Result;
            if (_wav != null)
            {
                var m = Raylib.LoadMusicStream(_wav);
                if (Raylib.IsMusicValid(m)) { m.Looping = false; _music = m; }
            }
        }
        if (_music is not { } music) return;
        if (!playing)
        {
            if (Raylib.IsMusicStreamPlaying(music)) Raylib.StopMusicStream(music);
            return;
        }
        float t = (float)_player.time;
        if (t < Raylib.GetMusicTimeLength(music) - 0.05f)
        {
            // started with the player, and kept with its time: a loop or a jump moves the sound with it
            if (!Raylib.IsMusicStreamPlaying(music)) { Raylib.PlayMusicStream(music); Raylib.SeekMusicStream(music, t); }
            else if (MathF.Abs(Raylib.GetMusicTimePlayed(music) - t) > 0.3f) Raylib.SeekMusicStream(music, t);
        }
        Raylib.SetMusicVolume(music, _player.GetDirectAudioVolume(0));
        Raylib.UpdateMusicStream(music);
    }

    void StopPictures()
    {
        if (_frames == null) return;
        _frames.Dispose();
        Reapings.RemoveAll(t => t.IsCompleted);
        Reapings.Add(_frames.Reaping);
        _frames = null;
    }

    public void Dispose()
    {
        _cancel.Cancel();
        StopPictures();
        if (_sound != null) Reapings.Add(_sound);
        if (_music is { } m)
        {
            Raylib.StopMusicStream(m);
            Raylib.UnloadMusicStream(m);
            _music = null;
        }
        if (_wav != null) VideoDecoder.TryDelete(_wav);
        else if (_sound != null)
        {
            // the sound was still being decoded: its file goes once the cancelled decoder has finished
            _sound.ContinueWith(t => { if (t.IsCompletedSuccessfully && t.Result is { } wav) VideoDecoder.TryDelete(wav); }, TaskScheduler.Default);
        }
        if (_texture is { } tex) Raylib.UnloadTexture(tex);
        _texture = null;
    }

    /// <summary>Work that ends after disposal: killed processes being reaped, a cancelled sound decode.</summary>
    public List<Task> Reapings { get; } = new();
}
