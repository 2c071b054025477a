using System.Globalization;
using Portemina.Game.Scenes;
using Portemina.Runtime;

namespace Portemina.Game.Platform;

/// <summary>
/// What a replay may hold and still be played: far more than any battle records, and little enough that a file made
/// to hang or swamp the game is refused with its reason before it plays. The recorder keeps to the same bounds: a
/// battle past them is not kept, so the game never writes a replay it would refuse.
/// </summary>
public static class ReplayBounds
{
    /// <summary>Six hours of play at 60 frames a second; a replay never runs longer than its recorded frames.</summary>
    public const int MaxFrames = 6 * 60 * 60 * 60;
    public const int MaxInputs = 2_000_000;
    /// <summary>Numbers drawn before the battle began (a battle draws a few hundred; each is replayed at start).</summary>
    public const long MaxDraws = 1L << 24;
    /// <summary>Values of one type in the store, and class-wide values (a game keeps a few hundred).</summary>
    public const int MaxValues = 4096;
    /// <summary>Bytes (UTF-8) of any one text: a key, a value, a name.</summary>
    public const int MaxText = 4096;
    public const int MaxAdSettings = 16;
    /// <summary>The body once inflated.</summary>
    public const int MaxInflated = 32 << 20;
    /// <summary>The longest frame, the fixed step and the fastest time scale a battle runs with.</summary>
    const float MaxFrameSeconds = 0.1f, MaxTimeScale = 100f;

    static readonly string[] Languages = { "ja", "en", "ko" };

    /// <summary>Why <paramref name="f"/> cannot be played as a battle of this game, in words; null when it can.</summary>
    public static string? WhyNotPlayable(ReplayFile f)
    {
        if (f.Scene != SceneNames.Game) return $"its scene '{Clip(f.Scene)}' is not a battle of this game";
        if (Array.IndexOf(Languages, f.Language) < 0) return $"its language '{Clip(f.Language)}' is not ja, en or ko";
        if (f.Draws is < 0 or > MaxDraws) return $"its random generator starts after {f.Draws} draws (at most {MaxDraws})";
        if (WhyNotClock(f.FrameSeconds, f.Clock) is { } clock) return "its clock " + clock;
        // the replay's clock runs on from the recorded start: it must not run past the calendar's end
        if (f.StartedAt.Year > 9998) return $"its clock starts in the year {f.StartedAt.Year}";
        var o = f.Outcome;
        if (o.Frames is < 0 or > MaxFrames) return $"it lasts {o.Frames} frames (a replay plays at most {MaxFrames}, six hours)";
        if (o.Score < 0) return $"its score {o.Score} is below 0";
        if (o.EventCount < 0) return $"its count of events {o.EventCount} is below 0";
        if (!float.IsFinite(f.AdsReadyAt)) return "its house ads' readiness is not a number";
        if (WhyNotStore(f.Store) is { } store) return store;
        if (f.ClassWide.Count > MaxValues) return $"it holds {f.ClassWide.Count} class-wide values (at most {MaxValues})";
        if (f.AdSettings.Count > MaxAdSettings) return $"it holds {f.AdSettings.Count} ad settings (at most {MaxAdSettings})";
        var texts = f.ClassWide.SelectMany(v => v.Value is string s ? new[] { v.Type, v.Field, s } : new[] { v.Type, v.Field })
            .Concat(f.AdSettings.Keys).Concat(f.AdSettings.Values);
        return FirstTooLong(texts) ?? WhyNotInputs(f.Inputs, o.Frames);
    }

    static string? WhyNotClock(float frameSeconds, ClockState c)
    {
        if (!(frameSeconds > 0 && frameSeconds <= MaxFrameSeconds)) return $"steps frames of {Show(frameSeconds)} s";
        if (!(c.FixedDeltaTime > 0 && c.FixedDeltaTime <= MaxFrameSeconds)) return $"has a fixed step of {Show(c.FixedDeltaTime)} s";
        if (!(c.TimeScale >= 0 && c.TimeScale <= MaxTimeScale)) return $"runs at a time scale of {Show(c.TimeScale)}";
        foreach (var t in new[] { c.Time, c.UnscaledTime, c.FixedTime })
            if (!(t >= 0 && float.IsFinite(t))) return $"starts at {Show(t)} s";
        if (!(c.FixedAccumulator >= 0 && c.FixedAccumulator <= MaxFrameSeconds * MaxTimeScale)) return $"owes fixed steps of {Show(c.FixedAccumulator)} s";
        foreach (var d in new[] { c.Delta, c.UnscaledDelta })
            if (!(d >= 0 && d <= MaxFrameSeconds * MaxTimeScale)) return $"has a frame of {Show(d)} s";
        if (c.FrameCount is < 0 or > int.MaxValue - MaxFrames) return $"starts at frame {c.FrameCount}";
        return null;
    }

    static string? WhyNotStore(StoreSnapshot s)
    {
        foreach (var count in new[] { s.Ints.Count, s.Floats.Count, s.Strings.Count })
            if (count > MaxValues) return StoreTooBig(count);
        return FirstTooLong(s.Ints.Keys.Concat(s.Floats.Keys).Concat(s.Strings.Keys).Concat(s.Strings.Values));
    }

    internal static string StoreTooBig(int count) => $"its store holds {count} values of one type (a game keeps at most {MaxValues})";

    static string? WhyNotInputs(List<RecordedInput> inputs, int frames)
    {
        if (inputs.Count > MaxInputs) return TooManyInputs(inputs.Count);
        int last = 0;
        foreach (var (frame, e) in inputs)
        {
            if (frame < last || frame > frames) return $"an input at frame {frame} is out of order or after the end ({frames})";
            last = frame;
            if (e.Kind is InputKind.Key or InputKind.Text) { if (WhyNotText(e.Name) is { } text) return text; }
            else if (!float.IsFinite(e.Position.X) || !float.IsFinite(e.Position.Y)) return $"a touch at frame {frame} is at no place";
        }
        return null;
    }

    internal static string TooManyInputs(int count) => $"it holds {count} inputs (at most {MaxInputs})";

    static string? FirstTooLong(IEnumerable<string> texts) => texts.Select(WhyNotText).FirstOrDefault(why => why != null);

    static string? WhyNotText(string text) => System.Text.Encoding.UTF8.GetByteCount(text) is var n && n > MaxText ? TextTooLong(n) : null;

    internal static string TextTooLong(int bytes) => $"a text of {bytes} bytes is longer than a replay holds (at most {MaxText})";

    static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";
    static string Show(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
