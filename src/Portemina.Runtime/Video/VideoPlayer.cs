namespace Portemina.Runtime;

/// <summary>
/// Plays a clip in real time (a pause of game time does not hold it): prepare, play, looping, time and length,
/// the audio volume, and the picture as a texture for a raw image.
/// </summary>
public sealed class VideoPlayer : Component
{
    float _volume = 1f;
    bool _preparing;
    ClipCard? _card;
    int _nextCue;
    VideoClip? _clip;

    /// <summary>The clip to play. Giving a different clip stops the player and asks for a new prepare.</summary>
    public VideoClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            isPrepared = false;
            _preparing = false;
            isPlaying = false;
            time = 0;
            _card = null;
            decodedLength = null;
        }
    }
    public bool isLooping;
    public bool playOnAwake;
    public bool isPrepared { get; private set; }
    public bool isPlaying { get; private set; }
    public double time { get; set; }
    public double length => clip?.length ?? 0;
    /// <summary>The picture the player shows.</summary>
    public VideoTexture texture { get; }
    /// <summary>Filled by the desktop host when a real video file is decoded: its length in seconds (0 when it cannot be read).</summary>
    public double? decodedLength;

    public event Action<VideoPlayer>? prepareCompleted;
    public event Action<VideoPlayer>? loopPointReached;
    public event Action<VideoPlayer>? playStarted;

    public VideoPlayer() { texture = new VideoTexture(this); }

    public ClipCard? CurrentCard => _card;

    public void SetDirectAudioVolume(ushort track, float volume) => _volume = Math.Clamp(volume, 0f, 1f);
    public float GetDirectAudioVolume(ushort track) => _volume;

    protected internal override void Start()
    {
        if (playOnAwake) Play();
    }

    public void Prepare()
    {
        if (isPrepared || _preparing) return;
        _preparing = true;
    }

    public void Play()
    {
        if (clip == null) { World.Log($"VideoPlayer on '{name}' has no clip to play"); return; }
        if (!isPrepared) Prepare();
        isPlaying = true;
        playStarted?.Invoke(this);
    }

    public void Pause() => isPlaying = false;

    public void Stop()
    {
        isPlaying = false;
        time = 0;
        _card = null;
    }

    protected internal override void Update()
    {
        if (_preparing)
        {
            _preparing = false;
            isPrepared = clip != null;
            time = 0;
            if (isPrepared) prepareCompleted?.Invoke(this);
            return;
        }
        if (!isPlaying || clip == null) return;
        time += World.Time.unscaledDeltaTime;
        double len = decodedLength ?? clip.length;
        // a real video the host could not read (decoded length 0) ends at once unless it loops, so nothing waits on it
        if (time >= len && (len > 0 || (decodedLength == 0 && !isLooping)))
        {
            if (isLooping) { time -= len; _nextCue = 0; }
            else { time = len; isPlaying = false; }
            _card = clip.CardAt((float)time);
            loopPointReached?.Invoke(this);
            return;
        }
        var card = clip.CardAt((float)time);
        if (card != _card)
        {
            _card = card;
            _nextCue = 0;
            if (card?.sound is { } s) PlaySound(s);
        }
        // the card's timed sounds (voices, effects) as their moment comes
        if (card != null)
        {
            var cues = card.Staging.Cues;
            while (_nextCue < cues.Count && time - card.start >= cues[_nextCue].at) PlaySound(cues[_nextCue++].sound);
        }
    }

    /// <summary>Seconds into the card on show.</summary>
    public float CardTime => _card == null ? 0 : Math.Max(0, (float)time - _card.start);

    // the clip's own soundtrack plays at the player's direct volume, as a real video's does: the screens
    // already derive that volume from the effects level, so it does not pass the effects group again
    void PlaySound(string path)
    {
        if (World.Resources.LoadClip(path) is { } c) World.Audio.PlayDetached(c, _volume, null);
    }
}

/// <summary>The picture of a video player, shown by a raw image.</summary>
public sealed class VideoTexture(VideoPlayer player) : ITexture
{
    public VideoPlayer Player { get; } = player;
    public int width => Player.clip?.width ?? 1242;
    public int height => Player.clip?.height ?? 2688;
}
