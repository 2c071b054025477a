using Portemina.Game.Presentation;
using Portemina.Online.Client;
using Portemina.Online.Contract;
using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>
/// The quick messages: a tapped reaction shows over the own figure for 2.5 s and, on the other phone, over the
/// rival's figure, each phone in its own language.
/// </summary>
public sealed class MessageButtonManager : Component
{
    public Image? messageCenter, messageLeft, messageRight, rivalMessageCenter, rivalMessageLeft, rivalMessageRight;
    public Image? lol, omg, comeon;
    public PlayerManagerOnline? playerManager;
    public NetworkView? view;

    protected override void Awake()
    {
        if (view != null) view.receiver = Receive;
    }

    protected override void Start()
    {
        playerManager = World.Find("Players")?.GetComponent<PlayerManagerOnline>();
        SetAll(MessagePicture("lol"), lol);
        SetAll(MessagePicture("omg"), omg);
        SetAll(MessagePicture("comeon"), comeon);
    }

    /// <summary>The picture of a message in this phone's language.</summary>
    public static string MessagePath(string name) =>
        "Images/UI/" + name + (LangManager.langId == LangManager.Japanese ? "" : LangManager.langId == LangManager.Korean ? "_korean" : "_english");

    Sprite? MessagePicture(string name) => World.Resources.LoadSprite(MessagePath(name));

    public void ButtonText(string name)
    {
        SetAll(MessagePicture(name), messageCenter, messageLeft, messageRight);
        view?.RPC("RivalButtonText", CallTarget.Others, name);
        if (IsInvoking(nameof(ResetMessage))) CancelInvoke(nameof(ResetMessage));
        Invoke(nameof(ResetMessage), 2.5f);
    }

    public void RivalButtonText(string name)
    {
        SetAll(MessagePicture(name), rivalMessageCenter, rivalMessageLeft, rivalMessageRight);
        if (IsInvoking(nameof(RivalResetMessage))) CancelInvoke(nameof(RivalResetMessage));
        Invoke(nameof(RivalResetMessage), 2.5f);
    }

    public void ResetMessage() => SetAll(null, messageCenter, messageLeft, messageRight);
    public void RivalResetMessage() => SetAll(null, rivalMessageCenter, rivalMessageLeft, rivalMessageRight);

    static void SetAll(Sprite? sprite, params Image?[] images)
    {
        foreach (var img in images)
        {
            if (img == null) continue;
            img.sprite = sprite;
            img.enabled = sprite != null;
        }
    }

    void Receive(RemoteCall call)
    {
        // a message names one of the game's own pictures; anything else is not shown
        if (call.Method == "RivalButtonText" && call.Args.Count == 1 && call.Args[0].Kind == WireArgKind.String
            && call.Args[0].AsString is { } name && name is "lol" or "omg" or "comeon")
            RivalButtonText(name);
    }
}
