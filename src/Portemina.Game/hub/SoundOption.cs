using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>The music and effect sliders: decibels on the mixer's "BGMVol" and "SEVol", kept in the store under the same names.</summary>
public sealed class SoundOption : Component
{
    public const string BgmKey = "BGMVol", SeKey = "SEVol";
    public const float MinDb = -80f, MaxDb = 0f;

    public AudioMixer? audioMixer;
    public Slider? BGMVolumeSlider, SEVolumeSlider;

    protected override void Start()
    {
        audioMixer ??= World.Audio.Mixer;
        if (BGMVolumeSlider != null)
        {
            BGMVolumeSlider.SetValueWithoutNotify(Prefs.GetFloat(BgmKey, 0f));
            SetBGM(BGMVolumeSlider);
            BGMVolumeSlider.onValueChanged.AddListener(_ => SetBGM(BGMVolumeSlider));
        }
        if (SEVolumeSlider != null)
        {
            SEVolumeSlider.SetValueWithoutNotify(Prefs.GetFloat(SeKey, 0f));
            SetSE(SEVolumeSlider);
            SEVolumeSlider.onValueChanged.AddListener(_ => SetSE(SEVolumeSlider));
        }
    }

    public void SetBGM(Slider slider) => Set(BgmKey, slider.value);
    public void SetSE(Slider slider) => Set(SeKey, slider.value);

    void Set(string name, float db)
    {
        (audioMixer ?? World.Audio.Mixer).SetFloat(name, db);
        Prefs.SetFloat(name, db);
    }

    /// <summary>Puts the stored volumes on the mixer (the splash screen does this at every launch).</summary>
    public static void ApplyStored(GameWorld world)
    {
        world.Audio.Mixer.SetFloat(BgmKey, world.Store.GetFloat(BgmKey, 0f));
        world.Audio.Mixer.SetFloat(SeKey, world.Store.GetFloat(SeKey, 0f));
    }

    /// <summary>The volume video players use: ("SEVol" + 80) / 100, so −80 dB is silent and 0 dB gives 0.8.</summary>
    public static float VideoVolume(ProgressStore store) => Math.Clamp((store.GetFloat(SeKey, 0f) + 80f) / 100f, 0f, 1f);
}
