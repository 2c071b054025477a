using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Portemina.Runtime;
using Raylib_cs;

namespace Portemina.Desktop;

/// <summary>
/// Plays the game's clips through Raylib. Each file is loaded once; a clip that is already sounding plays its
/// overlapping copies through aliases of the same samples. Looping voices are restarted when they run out.
/// The whole mix passes through a <see cref="MixLimiter"/> on its way to the sound card.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    // the audio thread's; one device is open at a time
    static MixLimiter _limiter = MixLimiter.ForGameMix();

    sealed class Loaded
    {
        public Sound Sound;
        public readonly List<Sound> FreeAliases = new();
        public bool BaseInUse;
    }

    sealed class Voice
    {
        public Loaded Clip = null!;
        public Sound Sound;
        public bool IsAlias, Loop;
    }

    readonly Dictionary<string, Loaded?> _loaded = new();
    readonly Dictionary<int, Voice> _voices = new();
    readonly List<int> _finished = new();
    readonly Action<string> _log, _debug;
    int _next, _aliases;

    public RaylibAudioDevice(Action<string> log, Action<string> debug)
    {
        _log = log;
        _debug = debug;
        _limiter = MixLimiter.ForGameMix();
        Raylib.AttachAudioMixedProcessor(&LimitMix);
    }

    // Raylib mixes 32-bit float stereo frames
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void LimitMix(void* buffer, uint frames) => _limiter.Process(new Span<float>(buffer, checked((int)frames * 2)));

    /// <summary>The window's frame number, named in the debug line of every sound started.</summary>
    public int Frame { get; set; }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        int id = ++_next;
        var l = Load(clip.file);
        if (l == null) return id; // unreadable: a voice that is never playing
        Sound s;
        bool alias = l.BaseInUse;
        if (!alias) { s = l.Sound; l.BaseInUse = true; }
        else if (l.FreeAliases.Count > 0) { s = l.FreeAliases[^1]; l.FreeAliases.RemoveAt(l.FreeAliases.Count - 1); }
        else { s = Raylib.LoadSoundAlias(l.Sound); _aliases++; }
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(s);
        _debug(FormattableString.Invariant($"Sound: {clip.path} at frame {Frame}, volume {volume:F2}{(loop ? ", looping" : "")}"));
        _voices[id] = new Voice { Clip = l, Sound = s, IsAlias = alias, Loop = loop };
        return id;
    }

    Loaded? Load(string file)
    {
        if (_loaded.TryGetValue(file, out var l)) return l;
        var s = Raylib.LoadSound(file);
        l = Raylib.IsSoundValid(s) ? new Loaded { Sound = s } : null;
        if (l == null) _log($"Sound file could not be read: {file}");
        _loaded[file] = l;
        return l;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Sound);
        Release(v);
    }

    static void Release(Voice v)
    {
        if (v.IsAlias) v.Clip.FreeAliases.Add(v.Sound);
        else v.Clip.BaseInUse = false;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Loop || Raylib.IsSoundPlaying(v.Sound));

    /// <summary>Once a frame: restarts looping voices and frees finished one-shots for reuse.</summary>
    public void Update()
    {
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else _finished.Add(id);
        }
        foreach (var id in _finished)
            if (_voices.Remove(id, out var v)) Release(v);
    }

    public void Dispose()
    {
        Raylib.DetachAudioMixedProcessor(&LimitMix);
        _debug($"Sound: {_loaded.Count(l => l.Value != null)} clips loaded, {_aliases} overlapping copies, {_next} plays");
        foreach (var v in _voices.Values) { Raylib.StopSound(v.Sound); Release(v); }
        _voices.Clear();
        foreach (var l in _loaded.Values)
        {
            if (l == null) continue;
            foreach (var a in l.FreeAliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(l.Sound);
        }
        _loaded.Clear();
    }
}
