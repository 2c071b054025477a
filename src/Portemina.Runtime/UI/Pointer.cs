using System.Numerics;

namespace Portemina.Runtime;

/// <summary>One touch or mouse press as the interface sees it, in canvas units.</summary>
public sealed class PointerEvent
{
    public int pointerId;
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    public SceneObject? pressed;
    public SceneObject? dragging;
    public bool eligibleForClick;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }

/// <summary>A list of listeners, invoked in the order added.</summary>
public sealed class UnityEvent
{
    readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int Count => _listeners.Count;
    public void Invoke() { foreach (var l in _listeners.ToArray()) l(); }
}

public sealed class UnityEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T value) { foreach (var l in _listeners.ToArray()) l(value); }
}

/// <summary>
/// A button: press-down, release and click (a release over the same button). Non-interactable buttons
/// still take touches (so nothing under them reacts) but do nothing.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IFocusTarget
{
    public bool interactable = true;
    public bool CanFocus => interactable;
    public readonly UnityEvent onClick = new();
    public readonly UnityEvent onDown = new();
    public readonly UnityEvent onUp = new();
    /// <summary>True between a press on the button and its release.</summary>
    public bool IsPressed { get; private set; }
    /// <summary>Pictures swapped while pressed (the "On_" look) and released (the "Off_" look), when set.</summary>
    public Sprite? pressedSprite, releasedSprite;

    public void OnPointerDown(PointerEvent e)
    {
        if (!interactable) return;
        IsPressed = true;
        if (pressedSprite != null && GetComponent<Image>() is { } img) img.sprite = pressedSprite;
        onDown.Invoke();
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!IsPressed) return;
        IsPressed = false;
        if (releasedSprite != null && GetComponent<Image>() is { } img) img.sprite = releasedSprite;
        onUp.Invoke();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (interactable && isActiveAndEnabled) onClick.Invoke();
    }

    protected internal override void OnDisable() => IsPressed = false;
}

/// <summary>Listeners for the raw press, release and click of any touch target (the scene's event triggers).</summary>
public sealed class PointerEvents : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IFocusTarget
{
    public bool CanFocus => true;
    public readonly UnityEvent onDown = new(), onUp = new(), onClick = new();
    public void OnPointerDown(PointerEvent e) => onDown.Invoke();
    public void OnPointerUp(PointerEvent e) => onUp.Invoke();
    public void OnPointerClick(PointerEvent e) => onClick.Invoke();
}

/// <summary>A horizontal slider from <see cref="minValue"/> to <see cref="maxValue"/>, set by touching or dragging along it.</summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler, IBeginDragHandler, IFocusTarget
{
    float _value;
    public float minValue, maxValue = 1f;
    public bool wholeNumbers;
    public bool interactable = true;
    public bool CanFocus => interactable;
    public readonly UnityEvent<float> onValueChanged = new();

    public float value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
            if (wholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without telling the listeners.</summary>
    public void SetValueWithoutNotify(float v) => _value = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));

    public float normalizedValue => maxValue == minValue ? 0 : (_value - minValue) / (maxValue - minValue);

    public void OnPointerDown(PointerEvent e) => SetFrom(e.position);
    public void OnBeginDrag(PointerEvent e) => SetFrom(e.position);
    public void OnDrag(PointerEvent e) => SetFrom(e.position);

    void SetFrom(Vector2 p)
    {
        if (!interactable) return;
        var r = RectLayout.RectOf(gameObject);
        if (r.size.X <= 0) return;
        float t = Math.Clamp((p.X - r.min.X) / r.size.X, 0f, 1f);
        value = minValue + (maxValue - minValue) * t;
    }
}

/// <summary>A one-line text field: a touch focuses it, typed text goes in, Enter or a touch elsewhere ends the edit.</summary>
public sealed class InputField : Component, IPointerClickHandler, IFocusTarget
{
    string _text = "";
    public int characterLimit;
    public bool interactable = true;
    /// <summary>A password's field: each character shows as a dot.</summary>
    public bool masked;
    public bool CanFocus => interactable;
    public Text? textComponent;
    public Text? placeholder;
    public readonly UnityEvent<string> onValueChanged = new();
    public readonly UnityEvent<string> onEndEdit = new();
    public bool isFocused { get; private set; }

    public string text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            if (v == _text) { Show(); return; }
            _text = v;
            Show();
            onValueChanged.Invoke(v);
        }
    }

    protected internal override void Start() => Show();

    void Show()
    {
        if (textComponent != null)
        {
            textComponent.richText = false; // what a player types is shown as typed
            textComponent.text = masked ? new string('●', _text.EnumerateRunes().Count()) : _text;
        }
        placeholder?.gameObject.SetActive(_text.Length == 0 && !isFocused);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!interactable) return;
        World.Input.Focus(this);
    }

    internal void SetFocused(bool focused)
    {
        if (isFocused == focused) return;
        isFocused = focused;
        Show();
        if (!focused) onEndEdit.Invoke(_text);
    }

    internal void Type(string s)
    {
        foreach (var ch in s)
            if (!char.IsControl(ch)) text = _text + ch;
    }

    internal void Backspace()
    {
        if (_text.Length == 0) return;
        int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) ? 2 : 1;
        text = _text[..^cut];
    }

    protected internal override void OnDisable()
    {
        if (isFocused) World.Input.Focus(null);
    }
}

/// <summary>
/// Binds a shortcut name (<see cref="InputKeys"/>: "Left", "Escape", "Jump", ...) to the button on the same object: a
/// key or gamepad button with that name presses it only while a touch at its centre would reach it. An object may
/// carry several.
/// </summary>
public sealed class KeyShortcut : Component
{
    public string key = "";
}
