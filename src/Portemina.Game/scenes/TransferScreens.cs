using Portemina.Game.Hub;
using Portemina.Game.Presentation;
using Portemina.Online.Client;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>The home screen's transfer dialog (opened from the settings) and the notice that the progress has moved.</summary>
public static class TransferScreens
{
    static readonly Color Ink = DrawnPanels.Ink;

    /// <summary>The transfer dialog over the settings, closed; answers it.</summary>
    public static SceneObject BuildPanel(GameWorld world)
    {
        var (canvas, panel) = DrawnPanels.DimmedScreen(world, "TransferCanvas", 16, "TransferPanel");
        var box = DrawnPanels.Card(panel, "TransferBox", 0, 0, 1140, 2300, blocksTouches: true);
        var transfer = panel.AddComponent(new TransferPanel());
        UiFactory.Label(box, "Title", GameText.Get("transfer.title"), 0, 1030, 1000, 130, 80, Ink);

        UiFactory.Label(box, "OutHeading", GameText.Get("transfer.out.heading"), 0, 880, 1000, 100, 62, Ink);
        UiFactory.Label(box, "OutText", GameText.Get("transfer.out.text"), 0, 760, 1000, 130, 44, Ink);
        transfer.passwordOut = Field(box, "PasswordOut", "transfer.password", 620, TransferSeal.MaxPasswordLength, masked: true);
        DrawnButtons.Make(box, "ButtonMakeCode", GameText.Get("transfer.make"), 0, 470, 600, 130, 54).onClick.AddListener(transfer.OnMake);
        transfer.code = UiFactory.Label(box, "Code", "", 0, 330, 1000, 130, 96, new Color(0.75f, 0.25f, 0.15f));
        transfer.code.richText = false;
        transfer.validUntil = UiFactory.Label(box, "ValidUntil", "", 0, 220, 1000, 80, 44, Ink);

        DrawnPanels.Plate(box, "Rule", 0, 140, 1000, 8, Ink.WithAlpha(0.3f), radius: 4);
        UiFactory.Label(box, "InHeading", GameText.Get("transfer.in.heading"), 0, 50, 1000, 100, 62, Ink);
        UiFactory.Label(box, "InText", GameText.Get("transfer.in.text"), 0, -70, 1000, 130, 44, Ink);
        transfer.codeIn = Field(box, "CodeIn", "transfer.code", -200, 20);
        transfer.passwordIn = Field(box, "PasswordIn", "transfer.password", -360, TransferSeal.MaxPasswordLength, masked: true);
        DrawnButtons.Make(box, "ButtonTakeIn", GameText.Get("transfer.take"), 0, -520, 600, 130, 54).onClick.AddListener(transfer.OnTake);

        var statusPlate = DrawnPanels.Plate(box, "StatusPlate", 0, -720, 1040, 200, new Color(1f, 1f, 1f, 0.6f));
        transfer.status = UiFactory.Label(statusPlate.gameObject, "Status", "", 0, 0, 1000, 190, 46, Ink);

        var close = DrawnButtons.Make(box, "ButtonTransferClose", GameText.Get("common.close"), 0, -1000, 400, 130, 52);
        close.onClick.AddListener(() => panel.SetActive(false));
        close.gameObject.AddComponent(new KeyShortcut { key = InputKeys.Escape });
        panel.SetActive(false);
        return panel;
    }

    static InputField Field(SceneObject box, string name, string placeholderKey, float y, int limit, bool masked = false)
    {
        var field = DrawnPanels.TextField(box, name, 0, y, 900, 130, limit, masked);
        field.placeholder!.text = GameText.Get(placeholderKey);
        return field;
    }

    /// <summary>The notice that the progress has moved to another machine, shown by its component when it has.</summary>
    public static void BuildMovedNotice(GameWorld world, SceneObject settings, SceneObject transferPanel)
    {
        var (canvas, panel) = DrawnPanels.DimmedScreen(world, "TransferMovedCanvas", 25, "TransferMoved");
        var box = DrawnPanels.Card(panel, "MovedBox", 0, 0, 1080, 1200, blocksTouches: true);
        UiFactory.Label(box, "Title", GameText.Get("transfer.moved.title"), 0, 440, 980, 140, 76, Ink);
        UiFactory.Label(box, "Text", GameText.Get("transfer.moved.text"), 0, 120, 960, 420, 50, Ink);
        var notice = canvas.AddComponent(new TransferMovedNotice { panel = panel, settings = settings, transferPanel = transferPanel });
        var fresh = DrawnButtons.Make(box, "ButtonNewPlayer", GameText.Get("transfer.moved.new_player"), 0, -250, 760, 140, 54);
        fresh.onClick.AddListener(notice.OnNewPlayer);
        fresh.gameObject.AddComponent(new DefaultFocus());
        DrawnButtons.Make(box, "ButtonEnterCode", GameText.Get("transfer.moved.enter_code"), 0, -430, 760, 140, 54).onClick.AddListener(notice.OnEnterCode);
        panel.SetActive(false);
    }
}
