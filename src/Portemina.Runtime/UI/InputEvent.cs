using System.Numerics;

namespace Portemina.Runtime;

public enum InputKind : byte { PointerDown = 1, PointerMove = 2, PointerUp = 3, Key = 4, Text = 5 }

/// <summary>Where the player's last key came from; the on-screen hints follow it.</summary>
public enum InputDevice : byte { Keyboard, Gamepad }

/// <summary>
/// One input as a host hands it to a world: a touch (position in canvas units and pointer id), a key or gamepad
/// button by its name in <see cref="InputKeys"/>, or typed text. Worlds see nothing else of the machine's input,
/// so a list of these, frame by frame, replays a run.
/// </summary>
public readonly record struct InputEvent(InputKind Kind, Vector2 Position = default, int PointerId = 0, string Name = "")
{
    public static InputEvent Down(Vector2 p, int id = 0) => new(InputKind.PointerDown, p, id);
    public static InputEvent Move(Vector2 p, int id = 0) => new(InputKind.PointerMove, p, id);
    public static InputEvent Up(Vector2 p, int id = 0) => new(InputKind.PointerUp, p, id);
    public static InputEvent Key(string name) => new(InputKind.Key, Name: name);
    public static InputEvent Typed(string text) => new(InputKind.Text, Name: text);
}

/// <summary>Something a host posts input to: a world's router, or a run shown in its place.</summary>
public interface IInputSink
{
    void Post(InputEvent e);
}

/// <summary>
/// The names of keys and gamepad buttons as worlds see them (a letter or digit key is its character, "J", "7"). A key
/// first presses a shown button bound to one of its shortcut names (<see cref="KeyShortcut"/>), in order; otherwise it
/// does its navigation command; what it means comes from the world's <see cref="ControlMap"/>. Buttons are bound by
/// what they do ("Jump", "Pause"), so a keyboard key and a gamepad button can share them.
/// </summary>
public static class InputKeys
{
    public const string Left = "Left", Right = "Right", Up = "Up", Down = "Down";
    public const string Enter = "Enter", Escape = "Escape", Tab = "Tab", ShiftTab = "ShiftTab", Space = "Space", Backspace = "Backspace";
    public const string P = "P", T = "T";
    public const string PadLeft = "PadLeft", PadRight = "PadRight", PadUp = "PadUp", PadDown = "PadDown";
    /// <summary>The four face buttons by where they sit (south is A on most pads, east B, west X, north Y).</summary>
    public const string PadSouth = "PadSouth", PadEast = "PadEast", PadWest = "PadWest", PadNorth = "PadNorth";
    public const string PadLeftShoulder = "PadLeftShoulder", PadRightShoulder = "PadRightShoulder", PadStart = "PadStart", PadSelect = "PadSelect";

    /// <summary>Shortcut names of the battle's controls that no key is named after.</summary>
    public const string Jump = "Jump", Pan = "Pan", Horn = "Horn", Pause = "Pause";

    public static bool IsGamepad(string key) => key.StartsWith("Pad", StringComparison.Ordinal);
}

public enum NavigationCommand : byte { None, Left, Right, Up, Down, Next, Previous, Submit, Cancel }
