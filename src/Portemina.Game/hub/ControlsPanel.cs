using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>
/// The settings' controls: each battle control and menu key with its keys and gamepad buttons. Pressing a cell waits
/// for the next key (or gamepad button) and binds the control to it; Esc gives up the wait. Saved at once; "Reset"
/// brings the defaults back.
/// </summary>
public sealed class ControlsPanel : Component
{
    /// <summary>One control's two cells: its keys and its gamepad buttons.</summary>
    public sealed class Row
    {
        public string control = "";
        public Text? keys, buttons;
    }

    public readonly List<Row> rows = new();
    public Text? status;
    string? _waitingFor;

    protected override void OnEnable()
    {
        Say("");
        Refresh();
    }

    protected override void OnDisable() => StopWaiting();

    /// <summary>Waits for the key (or, for <paramref name="device"/> Gamepad, the button) to bind the control to.</summary>
    public void Wait(string control, InputDevice device)
    {
        _waitingFor = control;
        var name = GameText.Get("controls.name." + control);
        Say(GameText.Format(device == InputDevice.Gamepad ? "controls.press_button" : "controls.press_key", ("control", name)));
        World.Input.Capture = key =>
        {
            if (key == InputKeys.Escape) { StopWaiting(); Say(""); return true; }
            // typing keys and the other device's keys do not bind here
            if (key is InputKeys.Backspace || InputKeys.IsGamepad(key) != (device == InputDevice.Gamepad)) return true;
            World.Input.Controls.Bind(control, key);
            AccessSettings.SaveControls(World);
            StopWaiting();
            Refresh();
            Say(GameText.Format("controls.bound", ("control", name), ("key", ControlMap.Label(key))));
            return true;
        };
    }

    public void OnReset()
    {
        StopWaiting();
        World.Input.Controls.ResetToDefaults();
        AccessSettings.SaveControls(World);
        Refresh();
        Say(GameText.Get("controls.reset_done"));
    }

    /// <summary>Whether the panel waits for a key to bind.</summary>
    public bool Waiting => _waitingFor != null;

    void StopWaiting()
    {
        _waitingFor = null;
        if (World.Input.Capture != null) World.Input.Capture = null;
    }

    void Refresh()
    {
        var map = World.Input.Controls;
        foreach (var row in rows)
        {
            if (row.keys != null) row.keys.text = map.LabelOf(row.control, InputDevice.Keyboard);
            if (row.buttons != null) row.buttons.text = map.LabelOf(row.control, InputDevice.Gamepad);
        }
    }

    void Say(string text)
    {
        if (status != null) status.text = text;
    }
}
