using Portemina.Game.Platform;
using Portemina.Game.Presentation;
using Portemina.Game.Scenes;
using Portemina.Online.Client;
using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>
/// The link on the duel screen, as online games show it: four signal bars and the round trip to the service in
/// milliseconds, and a warning when the link is slower than the duel can take. The master waits at most three
/// seconds past the answer time for the rival's report, about one and a half round trips between the phones; two
/// phones each more than 0.9 s from the service no longer fit in it, and answers start to count as not given.
/// </summary>
public sealed class LinkIndicator : Component
{
    /// <summary>A round trip beyond this is more than the duel can take (see above).</summary>
    public const double LagLimitMs = 900;
    /// <summary>The warning shows once the link has been that slow for this long, and goes once it has been better for twice as long.</summary>
    public const float LagSeconds = 1f;

    public Image?[] bars = new Image?[4];
    public Text? label;
    public SceneObject? lagWarning;

    static readonly Color Dim = new(1f, 1f, 1f, 0.25f);
    IRealtimeService? _rt;
    float _slowFor, _fineFor;
    bool _warning;
    /// <summary>The whole milliseconds the label shows (null: "– ms"); the text is made again only when they change.</summary>
    long? _shownMs;
    bool _labelled;

    protected override void Start() => _rt = OnlinePump.Realtime;

    /// <summary>The bars a round trip is worth: none while unknown, four at 100 ms or less, one beyond half a second.</summary>
    public static int Strength(double? ms) => ms switch { null => 0, <= 100 => 4, <= 250 => 3, <= 500 => 2, _ => 1 };

    static Color Tint(int strength) => strength switch
    {
        >= 3 => new Color(0.45f, 0.9f, 0.4f),
        2 => new Color(0.98f, 0.82f, 0.25f),
        _ => new Color(0.95f, 0.35f, 0.25f),
    };

    protected override void Update()
    {
        double? ms = _rt is { IsConnected: true, RoundTrip: { } rtt } ? rtt.TotalMilliseconds : null;
        int strength = Strength(ms);
        for (int i = 0; i < bars.Length; i++)
            if (bars[i] is { } bar) bar.color = i < strength ? Tint(strength) : Dim;
        ShowRoundTrip(ms);

        bool slow = ms > LagLimitMs;
        float dt = Time.unscaledDeltaTime;
        (_slowFor, _fineFor) = slow ? (_slowFor + dt, 0f) : (0f, _fineFor + dt);
        if (!_warning && _slowFor >= LagSeconds) Warn(true, ms);
        else if (_warning && _fineFor >= 2 * LagSeconds) Warn(false, ms);
    }

    void ShowRoundTrip(double? ms)
    {
        long? whole = ms is { } m ? (long)Math.Round(m, MidpointRounding.AwayFromZero) : null;
        if (label == null || (_labelled && whole == _shownMs)) return;
        (_shownMs, _labelled) = (whole, true);
        label.text = whole is { } w ? $"{w} ms" : "– ms";
    }

    void Warn(bool on, double? ms)
    {
        _warning = on;
        lagWarning?.SetActive(on);
        Debug.Log($"duel: lag warning {(on ? "shown" : "gone")}, round trip {(ms is { } m ? $"{m:0} ms" : "unknown")}");
    }

    /// <summary>The indicator at the right end of (<paramref name="x"/>, <paramref name="y"/>), its warning in the middle of that line.</summary>
    public static LinkIndicator Make(SceneObject ui, float x, float y)
    {
        var o = new SceneObject(ui.World, "LinkIndicator", ui).Place(x, y, 250, 64);
        o.AddComponent(new Image { color = new Color(0.1f, 0.08f, 0.07f, 0.6f), cornerRadius = 32, raycastTarget = false });
        var link = o.AddComponent(new LinkIndicator());
        for (int i = 0; i < 4; i++)
        {
            // bars of rising height standing on one line, as a phone's signal
            float h = 14 + 10 * i;
            link.bars[i] = UiFactory.Image(o, "LinkBar" + i, null, -92 + 17 * i, -22 + h / 2, 12, h);
        }
        link.label = UiFactory.Label(o, "LinkText", "– ms", 38, 0, 160, 56, 38, Color.white);
        var warning = new SceneObject(ui.World, "LagWarning", ui).Place(0, y, 560, 56);
        warning.AddComponent(new Image { color = new Color(0.72f, 0.16f, 0.12f, 0.9f), cornerRadius = 28, raycastTarget = false });
        var text = UiFactory.Label(warning, "LagText", GameText.Get("online.lag"), 0, 0, 540, 52, 34, Color.white);
        if (LangManager.langId == LangManager.Korean) text.font = OnlineTexts.KoreanFont;
        warning.SetActive(false);
        link.lagWarning = warning;
        return link;
    }
}
