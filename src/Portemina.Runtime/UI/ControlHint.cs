namespace Portemina.Runtime;

/// <summary>
/// A small label naming the key or gamepad button of the control it sits on, following the device the player
/// used last. It sits on the control, so it shows only while the control does.
/// </summary>
public sealed class ControlHint : Component
{
    public string keyboard = "", gamepad = "";
    Text? _label;

    protected internal override void Awake() => _label = GetComponent<Text>();
    protected internal override void OnEnable() => Show();
    protected internal override void LateUpdate() => Show();

    void Show()
    {
        if (_label != null) _label.text = World.Input.LastDevice == InputDevice.Gamepad ? gamepad : keyboard;
    }
}
