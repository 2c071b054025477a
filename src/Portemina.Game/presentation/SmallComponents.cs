using System.Numerics;
using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>
/// Keeps the reference shape on any screen: bars at the sides when the screen is wider than 1242 × 2688,
/// otherwise the full width with a taller view.
/// </summary>
public sealed class StableAspect : Component
{
    public float width = 1242, height = 2688, pixelPerUnit = 200;
    /// <summary>The camera's orthographic size and viewport (x, y, w, h in 0..1) after waking.</summary>
    public float orthographicSize { get; private set; }
    public (float x, float y, float w, float h) viewport { get; private set; } = (0, 0, 1, 1);

    protected override void Awake() => Fit(World.Host.ScreenSize.width, World.Host.ScreenSize.height);

    public void Fit(int screenWidth, int screenHeight)
    {
        (orthographicSize, viewport) = Compute(screenWidth, screenHeight, width, height, pixelPerUnit);
    }

    public static (float size, (float x, float y, float w, float h) viewport) Compute(float screenW, float screenH, float width = 1242, float height = 2688, float ppu = 200)
    {
        float size = height * 0.5f / ppu;
        if (screenH / screenW < height / width)
        {
            float w = (width / height) / (screenW / screenH);
            return (size, ((1 - w) / 2, 0, w, 1));
        }
        return (size * (screenH / screenW) / (height / width), (0, 0, 1, 1));
    }
}

#pragma warning disable CS8981 // the component keeps the lower-case name the scenes know it by
/// <summary>Fits the main camera to the screen width, against a 1242 × 2268 design.</summary>
public sealed class camera : Component
{
    public float defaultWidth = 1242, defaultHeight = 2268;
    public float orthographicSize = ScreenSpace.OrthographicSize;

    protected override void Start()
    {
        var (w, h) = World.Host.ScreenSize;
        orthographicSize /= Divisor(w, h, defaultWidth, defaultHeight);
    }

    public static float Divisor(float screenW, float screenH, float defaultWidth = 1242, float defaultHeight = 2268) =>
        (screenW / screenH) / (defaultWidth / defaultHeight);
}
#pragma warning restore CS8981

/// <summary>The menu music object: it stays across scene loads until a battle or a movie destroys it.</summary>
public sealed class MainAudio : Component
{
    public const string ObjectName = "MainAudio";
    public const string PrefabPath = "Prefabs/MainAudio";
    public const string MusicClip = "Sounds/menu_loop";

    protected override void Start() => DontDestroyOnLoad(gameObject);

    /// <summary>Creates the menu music from its template when none exists.</summary>
    public static void EnsurePlaying(GameWorld world)
    {
        if (world.Find(ObjectName) != null) return;
        var o = world.Resources.Instantiate(PrefabPath);
        if (o != null) o.name = ObjectName;
    }

    /// <summary>Destroys the menu music object by name, if there is one.</summary>
    public static void Stop(GameWorld world)
    {
        var o = world.Find(ObjectName);
        if (o != null) world.Destroy(o);
    }

    [Scenes.Prefab(PrefabPath)]
    static SceneObject Make(GameWorld world, SceneObject? parent)
    {
        var o = SceneMusic.Play(world, ObjectName, MusicClip, parent: parent);
        o.AddComponent(new MainAudio());
        return o;
    }
}

/// <summary>The menu background in the interface language: Japanese, or English for every other id.</summary>
public sealed class BackImage : Component
{
    public Image? back;

    protected override void Start()
    {
        back ??= GetComponent<Image>();
        if (back != null) back.sprite = World.Resources.LoadSprite(PicturePath(LangManager.langId));
    }

    public static string PicturePath(int langId) => langId == LangManager.Japanese ? "Images/UI/back" : "Images/UI/back_english";
}

/// <summary>A scene button: loads the scene bound to it.</summary>
public sealed class MainMenu : Component
{
    public void SceneButton_OnClick(string sceneName) => SceneManager.LoadScene(sceneName);
}

/// <summary>A touch may hit its object only while the object is active.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Component, IRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 canvasPoint) => gameObject.activeInHierarchy;
}

/// <summary>Scene-set listeners for its object's waking and destruction.</summary>
public sealed class LifecycleEventTrigger : Component
{
    public readonly UnityEvent onAwake = new();
    public readonly UnityEvent onDestroy = new();
    protected override void Awake() => onAwake.Invoke();
    protected override void OnDestroy() => onDestroy.Invoke();
}

/// <summary>A data asset holding the source one-shot sounds play on.</summary>
public sealed class AudioManager
{
    public AudioSource? audioSource { get; set; }
    public void PlayOneShot(AudioClip? clip)
    {
        if (audioSource != null) audioSource.PlayOneShot(clip);
    }
}

/// <summary>Does nothing: its scene-start, per-frame and focus handlers are empty.</summary>
public sealed class Cancel : Component { }

/// <summary>Music: a looping clip on the music group, in an object of its own (a scene's own ends with the scene that plays it).</summary>
public static class SceneMusic
{
    public static SceneObject Play(GameWorld world, string name, string clip, float volume = 0.6f, SceneObject? parent = null)
    {
        var o = new SceneObject(world, name, parent);
        o.AddComponent(new AudioSource { clip = world.Resources.LoadClip(clip), loop = true, playOnAwake = true, outputAudioMixerGroup = "BGM", volume = volume });
        return o;
    }
}
