using Portemina.Game.Platform;
using Portemina.Game.Presentation;
using Portemina.Online.Client;
using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>
/// The players' names on the duel's name plates, as the records service knows them; a plate says whose side it is
/// until (or unless) the service answers.
/// </summary>
public sealed class DuelNamePlates : Component
{
    public Text? playerName, rivalName;

    protected override void Start()
    {
        Show(playerName, GameText.Get("battle.you"));
        Show(rivalName, GameText.Get("battle.rival"));
        if (OnlinePump.Backend is not { } store) return;
        var match = OnlineMatchState.Current;
        var records = new UserRecords(store, Debug.Log);
        records.LookupRival(match.userId, found => Named(playerName, found));
        records.LookupRival(match.rivalId, found => Named(rivalName, found));
    }

    static void Named(Text? label, RecordLookup found)
    {
        if (found.First is { Username.Length: > 0 } r) Show(label, r.Username);
    }

    static void Show(Text? label, string name)
    {
        if (label == null) return;
        label.richText = false;
        label.text = name;
    }
}

/// <summary>
/// Words the duel's notice of a lost link: "disconnected" once the phone was connected in this duel, "could not reach
/// the service" when it never was.
/// </summary>
public sealed class DuelErrorWording : Component
{
    public Text? label;
    bool _wasConnected;
    /// <summary>What the label was last worded for: whether the phone had been connected, in which language.</summary>
    (bool wasConnected, int language)? _worded;

    protected override void Awake() => _wasConnected = OnlinePump.Connected;

    protected override void LateUpdate()
    {
        _wasConnected |= OnlinePump.Connected;
        var wording = (_wasConnected, LangManager.langId);
        if (label == null || _worded == wording) return;
        _worded = wording;
        label.text = GameText.Get(_wasConnected ? "online.disconnected" : "online.cannot_connect");
    }
}
