namespace Portemina.Runtime;

/// <summary>
/// A small label naming the keys or gamepad buttons bound to the control it sits on (the player's own, see
/// <see cref="ControlMap"/>), following the device the player used last. It sits on the control, so it shows only
/// while the control does.
/// </summary>
public sealed class ControlHint : Component
{
    /// <summary>The control's name in <see cref="ControlMap"/>.</summary>
    public string control = "";
    Text? _label;

    protected internal override void Awake() => _label = GetComponent<Text>();
    protected internal override void OnEnable() => Show();
    protected internal override void LateUpdate() => Show();

    void Show()
    {
        if (_label != null) _label.text = World.Input.Controls.LabelOf(control, World.Input.LastDevice);
    }
}
