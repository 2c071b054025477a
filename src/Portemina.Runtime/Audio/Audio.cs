namespace Portemina.Runtime;

/// <summary>The sound output of a host. The headless host's device plays nothing but keeps time.</summary>
public interface IAudioDevice
{
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
}

/// <summary>Exposed volume parameters in decibels, one per group ("BGMVol" for "BGM", "SEVol" for "SE").</summary>
public sealed class AudioMixer
{
    readonly Dictionary<string, float> _params = new() { ["BGMVol"] = 0f, ["SEVol"] = 0f, ["MasterVol"] = 0f };
    // a group's parameter name, made once: the gain is asked for every playing voice every frame
    readonly Dictionary<string, string> _paramOfGroup = new();

    public bool SetFloat(string name, float decibels)
    {
        if (!_params.ContainsKey(name)) return false;
        _params[name] = Math.Clamp(decibels, -80f, 20f);
        return true;
    }

    public bool GetFloat(string name, out float decibels) => _params.TryGetValue(name, out decibels);

    /// <summary>The linear gain of a group ("BGM", "SE" or null for the master only).</summary>
    public float Gain(string? group)
    {
        float db = _params["MasterVol"] + (group != null && _params.TryGetValue(ParamOf(group), out var g) ? g : 0f);
        return db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
    }

    string ParamOf(string group)
    {
        if (!_paramOfGroup.TryGetValue(group, out var name)) _paramOfGroup[group] = name = group + "Vol";
        return name;
    }
}

/// <summary>Plays clips: one at a time with Play, or overlapping with PlayOneShot.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool mute;
    /// <summary>The mixer group: "BGM", "SE" or null.</summary>
    public string? outputAudioMixerGroup = "SE";
    internal int voice = -1;
    internal readonly List<(int voice, float scale)> oneShots = new();

    public bool isPlaying => voice >= 0 && World.Audio.Device.IsPlaying(voice);

    protected internal override void Awake() => World.Audio.Register(this);

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    public void Play()
    {
        Stop();
        if (clip == null) return;
        voice = World.Audio.Device.Play(clip, EffectiveVolume(1f), loop);
    }

    public void Stop()
    {
        if (voice >= 0) World.Audio.Device.Stop(voice);
        voice = -1;
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        oneShots.Add((World.Audio.Device.Play(oneShot, EffectiveVolume(volumeScale), false), volumeScale));
    }

    internal float EffectiveVolume(float scale) => mute || World.Audio.Suspended ? 0f : Math.Clamp(volume * scale, 0f, 1f) * World.Audio.Mixer.Gain(outputAudioMixerGroup);

    protected internal override void OnDisable() => StopAllVoices();
    protected internal override void OnDestroy() { StopAllVoices(); World.Audio.Unregister(this); }

    internal void StopAllVoices()
    {
        Stop();
        foreach (var (v, _) in oneShots) World.Audio.Device.Stop(v);
        oneShots.Clear();
    }
}

/// <summary>The world's sound: the mixer, the sources and the device they play on.</summary>
public sealed class AudioSystem
{
    readonly GameWorld _world;
    readonly List<AudioSource> _sources = new();
    readonly List<(int voice, float volume, string? group)> _detached = new();

    internal AudioSystem(GameWorld world, IAudioDevice device) { _world = world; Device = device; }

    public IAudioDevice Device { get; }
    public AudioMixer Mixer { get; } = new();

    /// <summary>Silences everything the world plays while another world is shown in its place; clearing it brings the sound back.</summary>
    public bool Suspended
    {
        get => _suspended;
        set
        {
            if (_suspended == value) return;
            _suspended = value;
            Sync();
            foreach (var (voice, volume, group) in _detached) Device.SetVolume(voice, value ? 0f : volume * Mixer.Gain(group));
        }
    }
    bool _suspended;

    /// <summary>Stops everything the world plays (a world that is put away).</summary>
    public void StopAll()
    {
        foreach (var s in _sources.ToArray()) s.StopAllVoices();
        foreach (var (voice, _, _) in _detached) Device.Stop(voice);
        _detached.Clear();
    }

    internal void Register(AudioSource s) => _sources.Add(s);
    internal void Unregister(AudioSource s) => _sources.Remove(s);

    /// <summary>Plays a clip that belongs to no source (e.g. a clip's soundtrack).</summary>
    public void PlayDetached(AudioClip clip, float volume, string? group)
    {
        _detached.Add((Device.Play(clip, _suspended ? 0f : volume * Mixer.Gain(group), false), volume, group));
    }

    /// <summary>Applies volume and mixer changes to what is playing, and forgets finished one-shots.</summary>
    internal void Sync()
    {
        foreach (var s in _sources)
        {
            if (s.voice >= 0) Device.SetVolume(s.voice, s.EffectiveVolume(1f));
            for (int i = s.oneShots.Count - 1; i >= 0; i--)
            {
                var (v, scale) = s.oneShots[i];
                if (!Device.IsPlaying(v)) s.oneShots.RemoveAt(i);
                else Device.SetVolume(v, s.EffectiveVolume(scale));
            }
        }
        for (int i = _detached.Count - 1; i >= 0; i--)
            if (!Device.IsPlaying(_detached[i].voice)) _detached.RemoveAt(i);
    }
}

/// <summary>
/// A device that plays nothing, reports each voice playing for its clip's length of real time, and counts
/// what was started (by clip path) so a test can hear what the game asked for.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    readonly Dictionary<int, (double end, bool loop)> _voices = new();
    readonly Dictionary<string, int> _starts = new();
    readonly Func<double> _clock;
    int _next;

    public SilentAudioDevice(Func<double> clock) => _clock = clock;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        int v = ++_next;
        _voices[v] = (_clock() + clip.length, loop);
        _starts[clip.path] = Starts(clip.path) + 1;
        return v;
    }

    /// <summary>How many times the clip at <paramref name="path"/> was started.</summary>
    public int Starts(string path) => _starts.GetValueOrDefault(path);

    public void Stop(int voice) => _voices.Remove(voice);
    public void SetVolume(int voice, float volume) { }

    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var e) && (e.loop || _clock() < e.end);
}
