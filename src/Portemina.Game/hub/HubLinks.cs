using System.Reflection;
using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>
/// Where the home screens meet pieces built by the battle and the result screens: the stage message's typewriter <c>TextController</c>, the shop's rewarded video
/// <c>RewordShop</c> and the records panel. Each binds to the real piece when the game contains it, and otherwise
/// keeps the home screens working on their own (the sentence shown at once, no video,
/// a plain list of the records).
/// </summary>
public static class HubLinks
{
    static readonly Type[] GameTypes = typeof(HubLinks).Assembly.GetTypes();
    static Type? FindType(string name) => GameTypes.FirstOrDefault(t => t.Name == name && typeof(Component).IsAssignableFrom(t));

    static readonly Type? TextControllerType = FindType("TextController");
    static readonly Type? TextSystemType = FindType("TextSystem");
    static readonly Type? RewordShopType = FindType("RewordShop");
    public const string RecordsPanelPrefab = "Prefabs/RecordsPanel";

    // ---- coins ----

    /// <summary>The live coin balance (the static <c>coin</c> of <c>CoinScript</c>).</summary>
    public static int Coins { get => Battle.CoinScript.coin; set => Battle.CoinScript.coin = value; }

    /// <summary>Puts the coin display on an object that has a child "CoinText".</summary>
    public static void AddCoinDisplay(SceneObject o) => o.AddComponent(new Battle.CoinScript());

    // ---- the stage message ----

    /// <summary>Puts the typewriter on <paramref name="o"/> (the object "TextController") with its sentences, label and the two pulsing stage buttons.</summary>
    public static Component AddStageMessage(SceneObject o, string[] sentences, Text label, SceneObject stage1, SceneObject stage2)
    {
        if (TextControllerType == null)
            return o.AddComponent(new StageMessage { sentences = sentences, uiText = label });
        var c = (Component)Activator.CreateInstance(TextControllerType)!;
        Set(c, "sentences", sentences);
        Set(c, "uiText", label);
        Set(c, "ButtonStage1", stage1);
        Set(c, "ButtonStage2", stage2);
        o.AddComponent(c);
        if (TextSystemType != null)
        {
            var pusher = (Component)Activator.CreateInstance(TextSystemType)!;
            Set(pusher, "textController", c);
            o.AddComponent(pusher);
        }
        return c;
    }

    public static void NextSentence(Component? typewriter) => Call(typewriter, "SetNextSentence");
    public static void BlankSentence(Component? typewriter) => Call(typewriter, "OffStageMessage");

    /// <summary>The stage message while the typewriter is not in the game: each sentence shows at once.</summary>
    public sealed class StageMessage : Component
    {
        public string[] sentences = Array.Empty<string>();
        public Text? uiText;
        public int currentSentenceNum;

        public void SetNextSentence()
        {
            if (sentences.Length == 0 || uiText == null) return;
            if (currentSentenceNum >= sentences.Length) currentSentenceNum = 0;
            uiText.text = sentences[currentSentenceNum++];
        }

        public void OffStageMessage() { if (uiText != null) uiText.text = ""; }
    }

    // ---- the shop's rewarded video ----

    /// <summary>Puts the shop's rewarded-video controller on <paramref name="o"/>; null while it is not in the game.</summary>
    public static Component? AddRewordShop(SceneObject o, SceneObject shop)
    {
        if (RewordShopType == null) return null;
        var c = (Component)Activator.CreateInstance(RewordShopType)!;
        Set(c, "shop", shop);
        return o.AddComponent(c);
    }

    /// <summary>Asks the shop's rewarded-video controller on <paramref name="reword"/> to show its video.</summary>
    public static void ShowShopVideo(SceneObject? reword)
    {
        var c = RewordShopType == null ? null : reword?.components.FirstOrDefault(x => RewordShopType.IsInstanceOfType(x));
        if (c == null) { GameWorld.Current.Log("The rewarded video is not available in this build"); return; }
        Call(c, "ShowMovieAd");
    }

    // ---- the records panel ----

    /// <summary>The records panel under <paramref name="parent"/>: the result screens' one, or a plain list of the three tables.</summary>
    public static SceneObject BuildRecordsPanel(SceneObject parent)
    {
        var world = parent.World;
        if (world.Resources.HasPrefab(RecordsPanelPrefab))
            return world.Resources.Instantiate(RecordsPanelPrefab, parent)!;
        var panel = new SceneObject(world, "Records", parent).Place(0, 0, 1100, 1500);
        panel.AddComponent(new Image { color = new Color(1, 1, 1, 0.96f) });
        var titles = new[] { ("ストーリー1", "Story 1", "스토리 1"), ("ストーリー2", "Story 2", "스토리 2"), ("エンドレス", "Endless", "엔드리스") };
        var tables = new[] { Data.ScoreTable.Section1, Data.ScoreTable.Section2, Data.ScoreTable.Endless };
        for (int t = 0; t < 3; t++)
        {
            float x = -360 + 360 * t;
            Scenes.UiFactory.Label(panel, "Title" + t, Presentation.LangManager.Pick(titles[t].Item1, titles[t].Item2, titles[t].Item3), x, 620, 340, 100, 54, new Color(0.3f, 0.2f, 0.2f));
            var scores = Data.HighScores.Read(world.Store, tables[t]);
            for (int r = 0; r < scores.Count; r++)
                Scenes.UiFactory.Label(panel, $"Rank{t}_{r + 1}", $"{r + 1}.  {scores[r]}", x, 480 - 100 * r, 340, 90, 50, new Color(0.2f, 0.2f, 0.2f));
        }
        return panel;
    }

    // ---- reflection helpers ----

    static void Set(object target, string member, object? value)
    {
        var t = target.GetType();
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        if (t.GetField(member, all) is { } f && f.FieldType.IsInstanceOfType(value)) f.SetValue(target, value);
        else if (t.GetProperty(member, all) is { CanWrite: true } p && p.PropertyType.IsInstanceOfType(value)) p.SetValue(target, value);
    }

    static void Call(Component? c, string method)
    {
        if (c == null) return;
        c.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.Invoke(c, null);
    }
}
