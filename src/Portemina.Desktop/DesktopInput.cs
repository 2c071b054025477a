using System.Numerics;
using System.Text;
using Portemina.Runtime;
using Raylib_cs;

namespace Portemina.Desktop;

/// <summary>
/// The window's input in the game's terms: the mouse (and a touch screen) as touches, keys and the first
/// connected gamepad by the names of <see cref="InputKeys"/>, typed characters as text. All of it goes to the world
/// shown (a replay being watched takes the viewer's keys instead of the player's world).
/// </summary>
public sealed class DesktopInput
{
    /// <summary>
    /// The keys the game hears, by their own names (a letter or digit by its character): what each does is the
    /// player's to choose (<see cref="ControlMap"/>).
    /// </summary>
    static readonly Dictionary<KeyboardKey, string> Keys = MakeKeys();

    static Dictionary<KeyboardKey, string> MakeKeys()
    {
        var keys = new Dictionary<KeyboardKey, string>
        {
            [KeyboardKey.Left] = InputKeys.Left, [KeyboardKey.Down] = InputKeys.Down, [KeyboardKey.Right] = InputKeys.Right, [KeyboardKey.Up] = InputKeys.Up,
            [KeyboardKey.Space] = InputKeys.Space, [KeyboardKey.Escape] = InputKeys.Escape,
            [KeyboardKey.Enter] = InputKeys.Enter, [KeyboardKey.KpEnter] = InputKeys.Enter, [KeyboardKey.Backspace] = InputKeys.Backspace,
        };
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++) keys[k] = ((char)('A' + (k - KeyboardKey.A))).ToString();
        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++) keys[k] = ((char)('0' + (k - KeyboardKey.Zero))).ToString();
        return keys;
    }

    readonly GamepadInput _gamepad;
    bool _mouseDown;
    Vector2 _lastMouse;
    bool _minimised;

    public DesktopInput(Action<string> log) => _gamepad = new GamepadInput(new RaylibGamepads(), log);

    /// <param name="drawn">What drew the last frame, which knows what lies under a window pixel (<see cref="Renderer.ToCanvas"/>).</param>
    public void Poll(GameWorld world, Renderer drawn, Viewport vp)
    {
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            world.ApplicationPause(minimised);
        }
        var input = world.InputSink;

        // GLFW reports a touch screen's touches as the mouse, so one pointer covers both
        var mouse = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _mouseDown = true;
            input.Post(InputEvent.Down(drawn.ToCanvas(vp, mouse)));
        }
        else if (_mouseDown && mouse != _lastMouse) input.Post(InputEvent.Move(drawn.ToCanvas(vp, mouse)));
        if (_mouseDown && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            _mouseDown = false;
            input.Post(InputEvent.Up(drawn.ToCanvas(vp, mouse)));
        }
        _lastMouse = mouse;

        // the queue of presses, not the keys' state: a key pressed and let go between two frames still counts
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter) continue; // Alt+Enter is the window's full screen
            if (key is KeyboardKey.LeftShift or KeyboardKey.RightShift) shift = true; // pressed before the Tab that follows
            else if (key == KeyboardKey.Tab) input.Post(InputEvent.Key(shift ? InputKeys.ShiftTab : InputKeys.Tab));
            else if (Keys.TryGetValue(key, out var name)) input.Post(InputEvent.Key(name));
        }
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.Post(InputEvent.Key(InputKeys.Backspace));

        Span<char> buffer = stackalloc char[2];
        StringBuilder? typed = null;
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x20 || cp is >= 0xD800 and <= 0xDFFF || cp > 0x10FFFF) continue;
            typed ??= new StringBuilder();
            int len = new Rune(cp).EncodeToUtf16(buffer);
            typed.Append(buffer[..len]);
        }
        if (typed != null) input.Post(InputEvent.Typed(typed.ToString()));

        foreach (var name in _gamepad.Poll()) input.Post(InputEvent.Key(name));
    }
}

/// <summary>What the window can ask of the machine's gamepads (Raylib's polling, or a test's stand-in).</summary>
public interface IGamepads
{
    const int Slots = 4;
    bool Available(int pad);
    string Name(int pad);
    bool Down(int pad, GamepadButton button);
    float Axis(int pad, GamepadAxis axis);
}

/// <summary>
/// The first connected gamepad plays: its d-pad and left stick, face buttons, shoulders, Start and Select, as
/// presses of the game's gamepad names (one per push, no repeat). A pad plugged in mid-game is picked up on the
/// next frame; when the playing pad goes, the next connected one takes over.
/// </summary>
public sealed class GamepadInput
{
    static readonly (GamepadButton button, string name)[] Buttons =
    {
        (GamepadButton.LeftFaceLeft, InputKeys.PadLeft), (GamepadButton.LeftFaceRight, InputKeys.PadRight),
        (GamepadButton.LeftFaceUp, InputKeys.PadUp), (GamepadButton.LeftFaceDown, InputKeys.PadDown),
        (GamepadButton.RightFaceDown, InputKeys.PadSouth), (GamepadButton.RightFaceRight, InputKeys.PadEast),
        (GamepadButton.RightFaceLeft, InputKeys.PadWest), (GamepadButton.RightFaceUp, InputKeys.PadNorth),
        (GamepadButton.LeftTrigger1, InputKeys.PadLeftShoulder), (GamepadButton.RightTrigger1, InputKeys.PadRightShoulder),
        (GamepadButton.MiddleRight, InputKeys.PadStart), (GamepadButton.MiddleLeft, InputKeys.PadSelect),
    };

    // the stick counts as pushed past half way and as let go below a third, so it does not flutter at the edge
    const float Push = 0.5f, Release = 0.33f;

    readonly IGamepads _pads;
    readonly Action<string> _log;
    readonly bool[] _down = new bool[Buttons.Length];
    readonly bool[] _stick = new bool[4]; // left, right, up, down
    readonly List<string> _pressed = new();
    int _playing = -1;

    public GamepadInput(IGamepads pads, Action<string> log) { _pads = pads; _log = log; }

    /// <summary>The slot of the pad that plays, or -1.</summary>
    public int Playing => _playing;

    /// <summary>The names pressed since the last poll, in a fixed order.</summary>
    public IReadOnlyList<string> Poll()
    {
        _pressed.Clear();
        if (_playing >= 0 && !_pads.Available(_playing))
        {
            _log($"Gamepad {_playing} disconnected");
            _playing = -1;
        }
        if (_playing < 0)
        {
            for (int i = 0; i < IGamepads.Slots && _playing < 0; i++)
                if (_pads.Available(i)) _playing = i;
            if (_playing < 0) return _pressed;
            _log($"Gamepad {_playing} plays: {_pads.Name(_playing)}");
            // what is held as the pad is taken over does not count as a press
            for (int b = 0; b < Buttons.Length; b++) _down[b] = _pads.Down(_playing, Buttons[b].button);
            Array.Fill(_stick, true);
        }

        for (int b = 0; b < Buttons.Length; b++)
        {
            bool down = _pads.Down(_playing, Buttons[b].button);
            if (down && !_down[b]) _pressed.Add(Buttons[b].name);
            _down[b] = down;
        }

        float x = _pads.Axis(_playing, GamepadAxis.LeftX), y = _pads.Axis(_playing, GamepadAxis.LeftY);
        Stick(0, -x, InputKeys.PadLeft);
        Stick(1, x, InputKeys.PadRight);
        Stick(2, -y, InputKeys.PadUp); // the stick's y grows downwards
        Stick(3, y, InputKeys.PadDown);
        return _pressed;
    }

    void Stick(int i, float amount, string name)
    {
        if (!_stick[i] && amount >= Push)
        {
            _stick[i] = true;
            if (!_pressed.Contains(name)) _pressed.Add(name);
        }
        else if (_stick[i] && amount < Release) _stick[i] = false;
    }
}

/// <summary>Raylib's gamepads (GLFW's joysticks with a known mapping).</summary>
sealed unsafe class RaylibGamepads : IGamepads
{
    public bool Available(int pad) => Raylib.IsGamepadAvailable(pad);
    public string Name(int pad) => System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)Raylib.GetGamepadName(pad)) ?? "";
    public bool Down(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);
    public float Axis(int pad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);
}
