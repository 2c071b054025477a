using Portemina.Game.Battle;
using Portemina.Game.Platform;
using Portemina.Game.Presentation;
using Portemina.Online.Client;
using Portemina.Online.Contract;
using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>
/// The settings' transfer: makes a code for this machine's progress with a password the player chooses, or takes
/// another machine's progress in with its code and password. Every failure is said in the player's language.
/// </summary>
public sealed class TransferPanel : Component
{
    /// <summary>How long "your progress has arrived" shows before the game starts again on it.</summary>
    public const float RestartSeconds = 2f;

    public InputField? passwordOut, codeIn, passwordIn;
    public Text? status, code, validUntil;
    bool _busy;

    static PlayerTransfer? Transfer => GameContext.Current.Services.Transfer;

    protected override void OnEnable()
    {
        if (!_busy) Say("");
    }

    protected override void Update() => Transfer?.Pump();

    public void OnMake()
    {
        if (_busy || passwordOut == null) return;
        if (Transfer is not { } transfer) { Fail(TransferFailure.Unreachable); return; }
        if (!TransferClient.PasswordFits(passwordOut.text)) { Fail(TransferFailure.BadPassword); return; }
        Begin();
        transfer.Issue(World.Store, passwordOut.text, made =>
        {
            _busy = false;
            if (!made.Ok) { Fail(made.Failure!.Value); return; }
            passwordOut.text = "";
            if (code != null) code.text = TransferCode.Display(made.Value!.Code);
            if (validUntil != null)
                validUntil.text = GameText.Format("transfer.valid_until", ("time", made.Value!.ExpiresAt.ToLocalTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture)));
            Say(GameText.Get("transfer.made"));
        });
    }

    public void OnTake()
    {
        if (_busy || codeIn == null || passwordIn == null) return;
        if (Transfer is not { } transfer) { Fail(TransferFailure.Unreachable); return; }
        if (TransferCode.Normalize(codeIn.text) == null) { Fail(TransferFailure.Mistyped); return; }
        Begin();
        transfer.Redeem(World.Store, codeIn.text, passwordIn.text, taken =>
        {
            if (!taken.Ok) { _busy = false; Fail(taken.Failure!.Value); return; }
            passwordIn.text = "";
            codeIn.text = "";
            CoinScript.coin = World.Store.GetInt("coin");
            Say(GameText.Get("transfer.done"));
            // every screen reads the progress as it starts: the game starts again on the one that came
            Invoke(nameof(Restart), RestartSeconds);
        });
    }

    public void Restart() => SceneManager.LoadScene(Scenes.SceneNames.Title);

    void Begin()
    {
        _busy = true;
        Say(GameText.Get("transfer.working"));
    }

    void Fail(TransferFailure failure) => Say(GameText.Get("transfer.failure." + Key(failure)));

    /// <summary>The strings' name of a failure: unknown_code, wrong_password, …</summary>
    public static string Key(TransferFailure failure) => failure switch
    {
        TransferFailure.UnknownCode => "unknown_code",
        TransferFailure.OtherService => "other_service",
        TransferFailure.WrongPassword => "wrong_password",
        TransferFailure.TooLarge => "too_large",
        TransferFailure.TooMany => "too_many",
        TransferFailure.BadPassword => "bad_password",
        _ => failure.ToString().ToLowerInvariant(),
    };

    void Say(string text)
    {
        if (status != null) status.text = text;
    }
}

/// <summary>
/// At the first home screen of a run, asks whether this machine's transfer code has been used; when it has, the
/// progress has moved: it is kept aside, and the player is told, to play on as a new player or enter a code.
/// </summary>
public sealed class TransferMovedNotice : Component
{
    sealed class Shared { public bool asked; }

    public SceneObject? panel, settings, transferPanel;

    protected override void Start()
    {
        var shared = World.Statics<Shared>();
        if (shared.asked || GameContext.Current.Services.Transfer is not { } transfer) return;
        shared.asked = true;
        transfer.CheckMoved(World.Store, _ =>
        {
            CoinScript.coin = 0;
            panel?.SetActive(true);
        });
    }

    protected override void Update() => GameContext.Current.Services.Transfer?.Pump();

    public void OnNewPlayer() => SceneManager.LoadScene(Scenes.SceneNames.Title);

    public void OnEnterCode()
    {
        panel?.SetActive(false);
        settings?.SetActive(true);
        transferPanel?.SetActive(true);
    }
}
