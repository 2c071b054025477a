using Portemina.Game.Hub;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>The settings' accessibility dialog and, from it, the controls: every battle control and menu key, rebindable.</summary>
public static class AccessibilityScreens
{
    static readonly Color Ink = DrawnPanels.Ink;

    /// <summary>The accessibility dialog, closed.</summary>
    public static SceneObject BuildPanel(GameWorld world)
    {
        var controls = BuildControls(world);
        var (canvas, panel) = DrawnPanels.DimmedScreen(world, "AccessibilityCanvas", 16, "AccessibilityPanel");
        var box = DrawnPanels.Card(panel, "AccessibilityBox", 0, 0, 1100, 1500, blocksTouches: true);
        UiFactory.Label(box, "Title", GameText.Get("settings.accessibility"), 0, 620, 1000, 130, 80, Ink);
        var open = DrawnButtons.Make(box, "ButtonControls", GameText.Get("controls.title"), 0, 400, 760, 140, 54);
        open.onClick.AddListener(() => controls.SetActive(true));
        open.gameObject.AddComponent(new DefaultFocus());
        for (int i = 0; i < AccessSettings.Switches.Count; i++)
        {
            var (key, text) = AccessSettings.Switches[i];
            var b = DrawnButtons.Make(box, "Switch" + key, "", 0, 220 - i * 170, 900, 140, 50, new Color(0.3f, 0.45f, 0.7f));
            var flip = b.gameObject.AddComponent(new SettingSwitch { key = key, text = text, caption = DrawnButtons.Caption(b) });
            b.onClick.AddListener(flip.Flip);
        }
        var close = DrawnButtons.Make(box, "ButtonAccessibilityClose", GameText.Get("common.close"), 0, -600, 400, 130, 52);
        close.onClick.AddListener(() => panel.SetActive(false));
        close.gameObject.AddComponent(new KeyShortcut { key = InputKeys.Escape });
        panel.SetActive(false);
        return panel;
    }

    const float RowHeight = 165, FirstRow = 640;
    static readonly Color Dimmed = new(0.62f, 0.5f, 0.45f);

    /// <summary>The controls, in two pages (the battle's, the menus'), each control a row of its keys and its gamepad buttons.</summary>
    static SceneObject BuildControls(GameWorld world)
    {
        var (canvas, panel) = DrawnPanels.DimmedScreen(world, "ControlsCanvas", 17, "ControlsPanel");
        var box = DrawnPanels.Card(panel, "ControlsBox", 0, 0, 1180, 2460, blocksTouches: true);
        var controls = panel.AddComponent(new ControlsPanel());
        UiFactory.Label(box, "Title", GameText.Get("controls.title"), 0, 1100, 1000, 130, 76, Ink);
        var battle = new SceneObject(world, "BattleControls", box).Place(0, 0, 1180, 2460);
        var menus = new SceneObject(world, "MenuControls", box).Place(0, 0, 1180, 2460);
        var battleTab = DrawnButtons.Make(box, "ButtonBattleControls", GameText.Get("controls.battle"), -270, 950, 500, 130, 48);
        var menuTab = DrawnButtons.Make(box, "ButtonMenuControls", GameText.Get("controls.menus"), 270, 950, 500, 130, 48);
        // the page shown has its tab lit, the other dimmed
        void Show(bool battlePage)
        {
            battle.SetActive(battlePage);
            menus.SetActive(!battlePage);
            battleTab.GetComponent<Image>()!.color = battlePage ? DrawnButtons.Coral : Dimmed;
            menuTab.GetComponent<Image>()!.color = battlePage ? Dimmed : DrawnButtons.Coral;
        }
        battleTab.onClick.AddListener(() => Show(true));
        menuTab.onClick.AddListener(() => Show(false));
        foreach (var page in new[] { battle, menus })
        {
            UiFactory.Label(page, "KeyboardHeading", GameText.Get("controls.keyboard"), 130, 800, 330, 130, 42, Ink);
            UiFactory.Label(page, "GamepadHeading", GameText.Get("controls.gamepad"), 430, 800, 280, 130, 42, Ink);
        }
        int row = 0, menuRow = 0;
        foreach (var control in ControlMap.Controls)
        {
            var page = control.Battle ? battle : menus;
            float y = FirstRow - (control.Battle ? row++ : menuRow++) * RowHeight;
            UiFactory.Label(page, "Name" + control.Name, GameText.Get("controls.name." + control.Name), -310, y, 480, 130, 44, Ink, TextAnchor.MiddleLeft);
            controls.rows.Add(new ControlsPanel.Row
            {
                control = control.Name,
                keys = Cell(page, "Keys" + control.Name, 130, y, 330, () => controls.Wait(control.Name, InputDevice.Keyboard)),
                buttons = Cell(page, "Buttons" + control.Name, 430, y, 270, () => controls.Wait(control.Name, InputDevice.Gamepad)),
            });
        }
        Show(true);
        controls.status = UiFactory.Label(box, "ControlsStatus", "", 0, -880, 1080, 130, 42, new Color(0.75f, 0.25f, 0.15f));
        DrawnButtons.Make(box, "ButtonControlsReset", GameText.Get("controls.reset"), -260, -1080, 480, 140, 48).onClick.AddListener(controls.OnReset);
        var close = DrawnButtons.Make(box, "ButtonControlsClose", GameText.Get("common.close"), 260, -1080, 400, 140, 52);
        close.onClick.AddListener(() => panel.SetActive(false));
        close.gameObject.AddComponent(new KeyShortcut { key = InputKeys.Escape });
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A cell showing a control's keys; pressing it waits for the key to bind.</summary>
    static Text Cell(SceneObject box, string name, float x, float y, float w, Action press)
    {
        var b = DrawnButtons.Make(box, name, "", x, y, w, 140, 40, new Color(0.3f, 0.45f, 0.7f));
        b.onClick.AddListener(() => press());
        var label = DrawnButtons.Caption(b);
        label.richText = false;
        return label;
    }
}
