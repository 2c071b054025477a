using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>Picks the interface language from the device at every start: 1 Japanese, 6 Korean, 0 English.</summary>
public sealed class LangManager : Component
{
    sealed class Shared { public int langId; }
    static Shared S => GameWorld.Current.Statics<Shared>();

    /// <summary>The language id code reads to pick a picture, clip or text; any value but 1 and 6 is English.</summary>
    public static int langId { get => S.langId; set => S.langId = value; }

    public TranslationManager? translationManager;

    public const int Japanese = 1, Korean = 6, English = 0;

    protected override void Awake() => Apply();
    protected override void Start() => Apply();

    void Apply()
    {
        int id = FromDevice(DeviceLanguage(World));
        if (translationManager != null)
        {
            translationManager.SetCurrentLanguageId(id);
            translationManager.ChangeLanguage();
        }
        langId = id;
        World.Resources.PictureLanguageSuffixes = PictureSuffixes(id);
    }

    /// <summary>The file suffixes of pictures lettered in a language, by preference: Korean falls back to English, as the menu background does.</summary>
    public static string[] PictureSuffixes(int id) => id == Japanese ? Array.Empty<string>() : id == Korean ? new[] { "_korean", "_english" } : new[] { "_english" };

    /// <summary>The language the game runs in: the --lang override, else the device's.</summary>
    public static string DeviceLanguage(GameWorld world) => GameWorld.Current.Statics<GameContext>().Options.Language ?? world.Host.DeviceLanguage;

    public static int FromDevice(string locale)
    {
        var l = locale.Trim().ToLowerInvariant();
        if (l.StartsWith("ja", StringComparison.Ordinal) || l.StartsWith("jp", StringComparison.Ordinal)) return Japanese;
        if (l.StartsWith("ko", StringComparison.Ordinal)) return Korean;
        return English;
    }
}
