using System.Text;

namespace Portemina.Runtime;

/// <summary>What a control does: a battle control presses the shown button of its shortcut name; a menu control moves or uses the focus ring.</summary>
public sealed record Control(string Name, bool Battle, string? Shortcut, NavigationCommand Command);

/// <summary>
/// Which keys and gamepad buttons work each control, battle and menu alike. A key means what the controls it is bound
/// to mean together: the battle's shortcuts first, then the menu's, and the first menu control's move of the ring.
/// The player may bind any control to other keys; a key bound to one control of a group leaves the others of that
/// group, so no two battle controls (nor two menu controls) share a key. A key no control names means its own name.
/// </summary>
public sealed class ControlMap
{
    public const string Left = "Left", Centre = "Centre", Right = "Right", Jump = "Jump", Pan = "Pan", Horn = "Horn", Pause = "Pause";
    public const string MenuUp = "MenuUp", MenuDown = "MenuDown", MenuLeft = "MenuLeft", MenuRight = "MenuRight";
    public const string Press = "Press", Back = "Back", Next = "Next", Previous = "Previous", Start = "Start";

    /// <summary>Every control, in the order they are listed (and their shortcuts tried).</summary>
    public static readonly IReadOnlyList<Control> Controls =
    [
        new(Left, true, InputKeys.Left, NavigationCommand.None),
        new(Centre, true, InputKeys.Down, NavigationCommand.None),
        new(Right, true, InputKeys.Right, NavigationCommand.None),
        new(Jump, true, InputKeys.Jump, NavigationCommand.None),
        new(Pan, true, InputKeys.Pan, NavigationCommand.None),
        new(Horn, true, InputKeys.Horn, NavigationCommand.None),
        new(Pause, true, InputKeys.Pause, NavigationCommand.None),
        new(MenuUp, false, null, NavigationCommand.Up),
        new(MenuDown, false, null, NavigationCommand.Down),
        new(MenuLeft, false, null, NavigationCommand.Left),
        new(MenuRight, false, null, NavigationCommand.Right),
        new(Press, false, null, NavigationCommand.Submit),
        new(Back, false, InputKeys.Escape, NavigationCommand.Cancel),
        new(Next, false, null, NavigationCommand.Next),
        new(Previous, false, null, NavigationCommand.Previous),
        // the screen's start button (a title's, the home's), whatever the ring is on
        new(Start, false, InputKeys.Space, NavigationCommand.None),
    ];

    static readonly Dictionary<string, string[]> Defaults = new(StringComparer.Ordinal)
    {
        [Left] = [InputKeys.Left, "A", InputKeys.PadLeft, InputKeys.PadWest],
        [Centre] = [InputKeys.Down, "S", InputKeys.PadDown, InputKeys.PadSouth],
        [Right] = [InputKeys.Right, "D", InputKeys.PadRight, InputKeys.PadEast],
        [Jump] = [InputKeys.Space, InputKeys.PadNorth],
        [Pan] = [InputKeys.P, InputKeys.PadLeftShoulder],
        [Horn] = [InputKeys.T, InputKeys.PadRightShoulder],
        [Pause] = [InputKeys.Escape, InputKeys.PadStart],
        [MenuUp] = [InputKeys.Up, "W", InputKeys.PadUp],
        [MenuDown] = [InputKeys.Down, "S", InputKeys.PadDown],
        [MenuLeft] = [InputKeys.Left, "A", InputKeys.PadLeft],
        [MenuRight] = [InputKeys.Right, "D", InputKeys.PadRight],
        [Press] = [InputKeys.Enter, InputKeys.Space, InputKeys.PadSouth],
        [Back] = [InputKeys.Escape, InputKeys.PadEast, InputKeys.PadSelect],
        [Next] = [InputKeys.Tab, InputKeys.PadRightShoulder],
        [Previous] = [InputKeys.ShiftTab, InputKeys.PadLeftShoulder],
        [Start] = [InputKeys.Space],
    };

    static readonly Dictionary<string, Control> ByName = Controls.ToDictionary(c => c.Name, StringComparer.Ordinal);

    readonly Dictionary<string, List<string>> _keys = new(StringComparer.Ordinal);
    readonly Dictionary<string, (string[] shortcuts, NavigationCommand command)> _meanings = new(StringComparer.Ordinal);
    // the key tags read them every frame: made once per change of the bindings
    readonly Dictionary<string, (string keyboard, string gamepad)> _labels = new(StringComparer.Ordinal);

    public ControlMap()
    {
        foreach (var (name, keys) in Defaults) _keys[name] = [.. keys];
        Rebuild();
    }

    /// <summary>The keys and gamepad buttons bound to a control, keyboard first.</summary>
    public IReadOnlyList<string> KeysOf(string control) => _keys[control];

    public IEnumerable<string> KeysOf(string control, InputDevice device) =>
        _keys[control].Where(k => InputKeys.IsGamepad(k) == (device == InputDevice.Gamepad));

    /// <summary>What a key does: the shortcut names it tries, in order, then its move of the focus ring.</summary>
    public (string[] shortcuts, NavigationCommand command) Meaning(string key) =>
        _meanings.TryGetValue(key, out var m) ? m : ([key], NavigationCommand.None);

    /// <summary>Binds a control to one key of a device, instead of the ones it had of that device; the key leaves the controls of its group.</summary>
    public void Bind(string control, string key)
    {
        var bound = ByName[control];
        var device = InputKeys.IsGamepad(key) ? InputDevice.Gamepad : InputDevice.Keyboard;
        foreach (var other in Controls.Where(c => c.Battle == bound.Battle))
            _keys[other.Name].Remove(key);
        var keys = _keys[control];
        keys.RemoveAll(k => InputKeys.IsGamepad(k) == (device == InputDevice.Gamepad));
        keys.Insert(device == InputDevice.Keyboard ? 0 : keys.Count, key);
        Rebuild();
    }

    public void ResetToDefaults()
    {
        foreach (var (name, keys) in Defaults) _keys[name] = [.. keys];
        Rebuild();
    }

    public bool IsDefault => Defaults.All(d => d.Value.SequenceEqual(_keys[d.Key]));

    /// <summary>The bindings that differ from the defaults, as one line: "Jump=J PadNorth;Back=Q PadEast".</summary>
    public string Save()
    {
        var text = new StringBuilder();
        foreach (var c in Controls)
        {
            if (Defaults[c.Name].SequenceEqual(_keys[c.Name])) continue;
            if (text.Length > 0) text.Append(';');
            text.Append(c.Name).Append('=').Append(string.Join(' ', _keys[c.Name]));
        }
        return text.ToString();
    }

    /// <summary>A map from a saved line; what it does not name (or names wrongly) keeps its default.</summary>
    public static ControlMap Load(string saved)
    {
        var map = new ControlMap();
        foreach (var part in saved.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || !ByName.ContainsKey(part[..eq])) continue;
            var keys = part[(eq + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (keys.Length <= 8 && keys.All(k => k.Length is > 0 and <= 32)) map._keys[part[..eq]] = [.. keys.Distinct(StringComparer.Ordinal)];
        }
        map.Rebuild();
        return map;
    }

    void Rebuild()
    {
        _meanings.Clear();
        foreach (var key in _keys.Values.SelectMany(k => k).Distinct(StringComparer.Ordinal))
        {
            var bound = Controls.Where(c => _keys[c.Name].Contains(key)).ToList();
            // battle shortcuts first, so a key that jumps in a battle presses the start button only where there is no jump
            var shortcuts = bound.Where(c => c.Battle).Concat(bound.Where(c => !c.Battle)).Select(c => c.Shortcut).OfType<string>().ToArray();
            var command = bound.Select(c => c.Command).FirstOrDefault(c => c != NavigationCommand.None);
            _meanings[key] = (shortcuts, command);
        }
        _labels.Clear();
        foreach (var c in Controls) _labels[c.Name] = (Tag(c.Name, InputDevice.Keyboard), Tag(c.Name, InputDevice.Gamepad));
    }

    string Tag(string control, InputDevice device)
    {
        var keys = KeysOf(control, device).Select(Label).ToArray();
        return keys.Length == 0 ? "—" : string.Join(' ', keys);
    }

    /// <summary>How a key or gamepad button is named on a key tag.</summary>
    public static string Label(string key) => key switch
    {
        InputKeys.Left => "←",
        InputKeys.Right => "→",
        InputKeys.Up => "↑",
        InputKeys.Down => "↓",
        InputKeys.Escape => "Esc",
        InputKeys.ShiftTab => "⇧Tab",
        InputKeys.PadLeft => "◀",
        InputKeys.PadRight => "▶",
        InputKeys.PadUp => "▲",
        InputKeys.PadDown => "▼",
        InputKeys.PadSouth => "Ⓐ",
        InputKeys.PadEast => "Ⓑ",
        InputKeys.PadWest => "Ⓧ",
        InputKeys.PadNorth => "Ⓨ",
        InputKeys.PadLeftShoulder => "LB",
        InputKeys.PadRightShoulder => "RB",
        InputKeys.PadStart => "START",
        InputKeys.PadSelect => "SELECT",
        _ => key,
    };

    /// <summary>A control's keys of a device as a tag names them ("← A", "◀ Ⓧ"), or "—" when none is bound.</summary>
    public string LabelOf(string control, InputDevice device)
    {
        var (keyboard, gamepad) = _labels[control];
        return device == InputDevice.Gamepad ? gamepad : keyboard;
    }
}
