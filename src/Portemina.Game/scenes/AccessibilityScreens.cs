using Portemina.Game.Hub;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>The settings' accessibility dialog and, from it, the controls: every battle control and menu key, rebindable.</summary>
public static class AccessibilityScreens
{
    static readonly Color Ink = DrawnPanels.Ink;
    static readonly Color Dim = new(0f, 0f, 0f, 0.55f);

    /// <summary>The accessibility dialog, closed.</summary>
    public static SceneObject BuildPanel(GameWorld world)
    {
        var controls = BuildControls(world);
        var canvas = UiFactory.Canvas(world, "AccessibilityCanvas", 16);
        var panel = new SceneObject(world, "AccessibilityPanel", canvas).Stretch();
        panel.AddComponent(new Image { color = Dim });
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

    const float RowHeight = 118, FirstRow = 930;

    static SceneObject BuildControls(GameWorld world)
    {
        var canvas = UiFactory.Canvas(world, "ControlsCanvas", 17);
        var panel = new SceneObject(world, "ControlsPanel", canvas).Stretch();
        panel.AddComponent(new Image { color = Dim });
        var box = DrawnPanels.Card(panel, "ControlsBox", 0, 0, 1180, 2560, blocksTouches: true);
        var controls = panel.AddComponent(new ControlsPanel());
        UiFactory.Label(box, "Title", GameText.Get("controls.title"), 0, 1170, 1000, 120, 76, Ink);
        UiFactory.Label(box, "KeyboardHeading", GameText.Get("controls.keyboard"), 130, 1055, 320, 80, 42, Ink);
        UiFactory.Label(box, "GamepadHeading", GameText.Get("controls.gamepad"), 420, 1055, 260, 80, 42, Ink);
        for (int i = 0; i < ControlMap.Controls.Count; i++)
        {
            var control = ControlMap.Controls[i];
            float y = FirstRow - i * RowHeight - (control.Battle ? 0 : 30); // a gap between the battle's and the menus'
            UiFactory.Label(box, "Name" + control.Name, GameText.Get("controls.name." + control.Name), -310, y, 480, 100, 40, Ink, TextAnchor.MiddleLeft);
            var row = new ControlsPanel.Row { control = control.Name };
            row.keys = Cell(box, "Keys" + control.Name, 130, y, 320, () => controls.Wait(control.Name, InputDevice.Keyboard));
            row.buttons = Cell(box, "Buttons" + control.Name, 420, y, 240, () => controls.Wait(control.Name, InputDevice.Gamepad));
            controls.rows.Add(row);
        }
        controls.status = UiFactory.Label(box, "ControlsStatus", "", 0, -1000, 1080, 110, 42, new Color(0.75f, 0.25f, 0.15f));
        DrawnButtons.Make(box, "ButtonControlsReset", GameText.Get("controls.reset"), -260, -1150, 480, 130, 48).onClick.AddListener(controls.OnReset);
        var close = DrawnButtons.Make(box, "ButtonControlsClose", GameText.Get("common.close"), 260, -1150, 400, 130, 52);
        close.onClick.AddListener(() => panel.SetActive(false));
        close.gameObject.AddComponent(new KeyShortcut { key = InputKeys.Escape });
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A cell showing a control's keys; pressing it waits for the key to bind.</summary>
    static Text Cell(SceneObject box, string name, float x, float y, float w, Action press)
    {
        var b = DrawnButtons.Make(box, name, "", x, y, w, 100, 40, new Color(0.3f, 0.45f, 0.7f));
        b.onClick.AddListener(() => press());
        var label = DrawnButtons.Caption(b);
        label.richText = false;
        return label;
    }
}
