using System.Collections;
using System.Globalization;
using Portemina.Game.Data;
using Portemina.Runtime;

namespace Portemina.Game.Story;

/// <summary>
/// The title screen: owns the first character from the first start on, starts the ad service and the sound
/// levels, and plays the title movies (the intro clip once, then the second clip in a loop). It also holds the
/// messenger panel and the privacy-policy button.
/// </summary>
public sealed class SplashScript : Component
{
    public SceneObject? LINEPanel;
    public RawImage? image;
    public List<VideoClip?>? videoClipList;
    public List<VideoPlayer> videoPlayerList = new();
    public int videoIndex;
    public int nextIndex;
    bool _halfway;

    protected override void Awake()
    {
        StartCoroutine(playVideo(true));
        nextIndex = 0;
        Prefs.SetInt(CharacterRoster.NameOf(0), 1);
    }

    protected override void Start()
    {
        var services = GameContext.Current.Services;
        // The pattern skips both a missing ad service and one already initialised, so coming back
        // to the title does not initialise it twice.
        if (services.Ads is { IsInitialized: false } ads) ads.Initialize(services.Settings["AdGameId"]);
        World.Audio.Mixer.SetFloat("BGMVol", Prefs.GetFloat("BGMVol", 0f));
        World.Audio.Mixer.SetFloat("SEVol", Prefs.GetFloat("SEVol", 0f));
    }

    public IEnumerator playVideo(bool firstRun)
    {
        if (videoClipList == null || videoClipList.Count == 0)
        {
            Debug.LogError("Assign VideoClips from the Editor");
            yield break;
        }
        if (firstRun)
        {
            for (int i = 0; i < videoClipList.Count; i++)
            {
                var vp = new SceneObject(World, "VP" + i, gameObject);
                vp.AddComponent(new AudioSource { playOnAwake = false });
                videoPlayerList.Add(vp.AddComponent(new VideoPlayer { playOnAwake = false, clip = videoClipList[i] }));
            }
        }
        if (videoIndex >= videoPlayerList.Count) yield break;
        var player = videoPlayerList[videoIndex];
        player.Prepare();
        while (!player.isPrepared)
        {
            Debug.Log("Preparing Index: " + videoIndex);
            yield return null;
        }
        Debug.Log("Done Preparing current Video Index: " + videoIndex);
        if (image != null) image.texture = player.texture;
        player.Play();
        _halfway = false;
        if (nextIndex == 0) nextIndex = videoIndex + 1;
        while (player.isPlaying)
        {
            Debug.Log("Playing time: " + player.time.ToString(CultureInfo.InvariantCulture) + " INDEX: " + videoIndex);
            if (!_halfway && player.time >= (player.decodedLength ?? player.length) / 2)
            {
                _halfway = true;
                Debug.Log("Ready to Prepare NEXT Video Index: " + nextIndex);
                if (nextIndex >= videoPlayerList.Count) yield break; // a single clip: nothing to prepare, it plays once
                videoPlayerList[nextIndex].Prepare();
            }
            yield return null;
        }
        Debug.Log("Done Playing current Video Index: " + videoIndex);
        while (!videoPlayerList[nextIndex].isPrepared)
        {
            Debug.Log("Preparing NEXT Video Index: " + nextIndex);
            yield return null;
        }
        Debug.Log("Done Preparing NEXT Video Index: " + nextIndex);
        videoIndex += 1;
        StartCoroutine(playVideo(false));
        if (videoIndex == 1) videoPlayerList[1].isLooping = true;
    }

    public void OnButtonLINE() => LINEPanel?.SetActive(true);
    public void OffButtonLINE() => LINEPanel?.SetActive(false);
    public void OnAddLINE() => Open("MessengerUrl");
    public void Privacy() => Open("PrivacyPolicyUrl");

    void Open(string setting)
    {
        var url = GameContext.Current.Services.Settings[setting];
        if (url.Length > 0) World.Host.OpenUrl(url);
    }
}
