/*
 * Shows texts, pictures, sprites and sounds in the current language. At start a controller finds
 * the manager object by name, caches the component it writes to, applies the entry matching the
 * manager's language id and then registers its object with the manager. Later the manager's
 * ChangeLanguage reaches OnChangedLanguage on the registered objects, which applies the entry
 * again. The id must be set before that call, because setting it alone refreshes nothing. A
 * separate table picks a font by language id, with a default.
 */
using Portemina.Runtime;

namespace Portemina.Game.Presentation;

public sealed record TranslationTextPair(int languageId, string translationText);
public sealed record TranslationImagePair(int languageId, Sprite? translationSprite);
public sealed record TranslationSpritePair(int languageId, Sprite? translationSprite);
public sealed record TranslationAudioPair(int languageId, AudioClip? translationAudioClip);

/// <summary>One translated item: an entry per language.</summary>
public class TranslationData<TPair>
{
    public int dataId;
    public string sceneName = "";
    public string key = "";
    public List<TPair> langData = new();
    public bool isSampleData;
}

public sealed class TranslationTextData : TranslationData<TranslationTextPair> { }
public sealed class TranslationImageData : TranslationData<TranslationImagePair> { }
public sealed class TranslationSpriteData : TranslationData<TranslationSpritePair> { }
public sealed class TranslationAudioData : TranslationData<TranslationAudioPair> { }

/// <summary>Sets its object's text, picture or clip from a data item when its scene starts and whenever the language is announced.</summary>
public abstract class TranslationBaseController : Component, IChangedLanguage
{
    public SceneObject? translationManagerObj;
    public TranslationManager? translationManager;

    public virtual void SetTranslationData() { }
    public virtual void OnChangedLanguage() => SetTranslationData();

    protected override void Start()
    {
        // The order matters: applying the data needs both the manager and the target component,
        // and registering needs the manager. Without a manager the target keeps its content and
        // the object is not registered.
        SetManagerRef();
        SetTargetRef();
        SetTranslationData();
        SendGameobjectInfo();
    }

    public void SetManagerRef()
    {
        translationManagerObj = World.Find(Settings.TranslationManagerObjName);
        translationManager = translationManagerObj?.GetComponent<TranslationManager>();
    }

    /// <summary>
    /// The manager's list keeps duplicates, so an object with two controllers is listed twice and
    /// an announcement refreshes both of them twice.
    /// </summary>
    public void SendGameobjectInfo() => translationManager?.InformControllerObject(gameObject);

    protected abstract void SetTargetRef();

    /// <summary>The first entry for the manager's language, or none (the target is then left as it is).</summary>
    protected TPair? Entry<TPair>(TranslationData<TPair>? data, Func<TPair, int> id) where TPair : class
    {
        // The manager was looked up at start and may have been destroyed since, so the cached
        // reference is checked on each use.
        if (translationManager == null || translationManager.IsDestroyed || data == null) return null;
        return data.langData.FirstOrDefault(p => id(p) == translationManager.currentLanguageId);
    }
}

public sealed class TranslationTextController : TranslationBaseController
{
    public TranslationTextData? translationData;
    public Text? targetText;
    protected override void SetTargetRef() => SetTextCompRef();
    public void SetTextCompRef() => targetText = GetComponent<Text>();

    public override void SetTranslationData()
    {
        if (targetText != null && Entry(translationData, p => p.languageId) is { } e) targetText.text = e.translationText;
    }
}

public sealed class TranslationImageController : TranslationBaseController
{
    public TranslationImageData? translationData;
    public Image? targetImage;
    protected override void SetTargetRef() => SetImageCompRef();
    public void SetImageCompRef() => targetImage = GetComponent<Image>();

    public override void SetTranslationData()
    {
        // A matching entry whose sprite is null still counts as found and clears the picture; only
        // a missing entry leaves it alone.
        if (targetImage != null && Entry(translationData, p => p.languageId) is { } e) targetImage.sprite = e.translationSprite;
    }
}

public sealed class TranslationSpriteController : TranslationBaseController
{
    public TranslationSpriteData? translationData;
    public SpriteRenderer? targetSpriteRenderer;
    protected override void SetTargetRef() => SetSpriteCompRef();
    public void SetSpriteCompRef() => targetSpriteRenderer = GetComponent<SpriteRenderer>();

    public override void SetTranslationData()
    {
        if (targetSpriteRenderer != null && Entry(translationData, p => p.languageId) is { } e) targetSpriteRenderer.sprite = e.translationSprite;
    }
}

public sealed class TranslationAudioController : TranslationBaseController
{
    public TranslationAudioData? translationData;
    public AudioSource? targetAudio;
    protected override void SetTargetRef() => SetAudioCompRef();
    public void SetAudioCompRef() => targetAudio = GetComponent<AudioSource>();

    public override void SetTranslationData()
    {
        // Swaps the clip only; playback is not started here.
        if (targetAudio != null && Entry(translationData, p => p.languageId) is { } e) targetAudio.clip = e.translationAudioClip;
    }
}

/// <summary>A font per language, with a default.</summary>
public sealed class FontSettings
{
    public sealed record FontPair(int languageId, string? font);
    public string defaultFont = "default";
    public List<FontPair> pairs = new();

    /// <summary>
    /// The default serves both when no pair has the id and when the first such pair has a null
    /// font: with (1, null) ahead of (1, "x"), id 1 gives defaultFont.
    /// </summary>
    public string GetFontbyLanguageId(int languageId) =>
        pairs.FirstOrDefault(p => p.languageId == languageId)?.font ?? defaultFont;
}
