using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>Names the translation code shares.</summary>
public static class Settings
{
    public const string CurrentLanguageKey = "CurrentLanguage";
    public const int DefaultLanguageId = 0;
    public const string TranslationManagerObjName = "TranslationManager";
}

/// <summary>Told when the interface language is announced.</summary>
public interface IChangedLanguage
{
    void OnChangedLanguage();
}

/// <summary>Holds the language the translation controllers apply and announces it to every registered object.</summary>
public sealed class TranslationManager : Component
{
    public int currentLanguageId;
    public List<SceneObject> controllerObjList = new();

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        currentLanguageId = Prefs.HasKey(Settings.CurrentLanguageKey) ? Prefs.GetInt(Settings.CurrentLanguageKey) : Settings.DefaultLanguageId;
        controllerObjList = new List<SceneObject>();
    }

    public int GetCurrentLanguageId() => currentLanguageId;
    public void SetCurrentLanguageId(int languageId) => currentLanguageId = languageId;

    public void SaveLangDataToStore(int languageId)
    {
        currentLanguageId = languageId;
        Prefs.SetInt(Settings.CurrentLanguageKey, languageId);
    }

    public void InformControllerObject(SceneObject obj) => controllerObjList.Add(obj);

    public void ChangeLanguage() => NotifyChangingLanguage();

    void NotifyChangingLanguage()
    {
        foreach (var obj in controllerObjList.ToArray())
        {
            if (obj.IsDestroyed) continue; // objects of earlier scenes stay listed
            CallChangingLanguageNotify(obj);
        }
    }

    static void CallChangingLanguageNotify(SceneObject obj)
    {
        foreach (var c in obj.GetComponents<Component>())
            if (c is IChangedLanguage receiver && c.isActiveAndEnabled) receiver.OnChangedLanguage();
    }

    /// <summary>Makes the manager object of the first scene, kept across loads, with its language manager.</summary>
    public static TranslationManager Ensure(GameWorld world)
    {
        var existing = world.FindIncludingInactive(Settings.TranslationManagerObjName)?.GetComponent<TranslationManager>();
        if (existing != null) return existing;
        var o = new SceneObject(world, Settings.TranslationManagerObjName);
        var manager = o.AddComponent(new TranslationManager());
        o.AddComponent(new LangManager { translationManager = manager });
        return manager;
    }
}
