using Portemina.Desktop;
using Portemina.Runtime;
using Raylib_cs;

namespace Portemina.Desktop.Tests;

public class GamepadInputTests
{
    /// <summary>Gamepad slots whose buttons and sticks a test sets, plugged and unplugged at will.</summary>
    sealed class Pads : IGamepads
    {
        public readonly bool[] Plugged = new bool[IGamepads.Slots];
        public readonly HashSet<(int, GamepadButton)> Held = new();
        public readonly Dictionary<(int, GamepadAxis), float> Axes = new();
        public bool Available(int pad) => Plugged[pad];
        public string Name(int pad) => "pad " + pad;
        public bool Down(int pad, GamepadButton button) => Held.Contains((pad, button));
        /// <summary>
        /// An axis no test has set reads 0, a stick at rest.
        /// </summary>
        public float Axis(int pad, GamepadAxis axis) => Axes.GetValueOrDefault((pad, axis));
    }

    readonly Pads _pads = new();
    readonly List<string> _log = new();
    readonly GamepadInput _input;

    public GamepadInputTests() => _input = new GamepadInput(_pads, _log.Add);

    /// <summary>
    /// Polls once with the button down and once with it up, so that the next tap starts from a
    /// released button. The presses of both polls are returned, which means a press wrongly
    /// reported on release would show up as well.
    /// </summary>
    List<string> Tap(int pad, GamepadButton b)
    {
        _pads.Held.Add((pad, b));
        var pressed = _input.Poll().ToList();
        _pads.Held.Remove((pad, b));
        pressed.AddRange(_input.Poll());
        return pressed;
    }

    [Fact]
    public void The_first_connected_pad_plays_and_a_pad_plugged_in_mid_game_takes_over_only_when_it_goes()
    {
        Assert.Empty(_input.Poll());
        Assert.Equal(-1, _input.Playing);

        _pads.Plugged[2] = true; // plugged in mid-game, found on the next frame
        _input.Poll();
        Assert.Equal([InputKeys.PadSouth], Tap(2, GamepadButton.RightFaceDown));
        Assert.Equal(2, _input.Playing);

        _pads.Plugged[0] = true; // a second pad does not take the game from the first
        _input.Poll();
        Assert.Empty(Tap(0, GamepadButton.RightFaceDown));
        Assert.Equal(2, _input.Playing);

        // The poll that finds pad 2 gone also hands the game to pad 0.
        _pads.Plugged[2] = false;
        _pads.Held.Add((0, GamepadButton.RightFaceRight)); // held as it takes over: not a press
        Assert.Empty(_input.Poll());
        Assert.Equal(0, _input.Playing);
        _pads.Held.Clear();
        // This poll lets the input see the button up. Without it the tap below would look like the
        // same long hold and give no press.
        _input.Poll();
        Assert.Equal([InputKeys.PadEast], Tap(0, GamepadButton.RightFaceRight));
        Assert.Contains("Gamepad 2 disconnected", _log);
        Assert.Contains("Gamepad 0 plays: pad 0", _log);
    }

    /// <summary>
    /// The lower and right face buttons are missing here because the test above taps them.
    /// </summary>
    [Theory]
    [InlineData(GamepadButton.LeftFaceLeft, InputKeys.PadLeft)]
    [InlineData(GamepadButton.LeftFaceDown, InputKeys.PadDown)]
    [InlineData(GamepadButton.LeftFaceRight, InputKeys.PadRight)]
    [InlineData(GamepadButton.LeftFaceUp, InputKeys.PadUp)]
    [InlineData(GamepadButton.RightFaceLeft, InputKeys.PadWest)]
    [InlineData(GamepadButton.RightFaceUp, InputKeys.PadNorth)]
    [InlineData(GamepadButton.LeftTrigger1, InputKeys.PadLeftShoulder)]
    [InlineData(GamepadButton.RightTrigger1, InputKeys.PadRightShoulder)]
    [InlineData(GamepadButton.MiddleRight, InputKeys.PadStart)]
    [InlineData(GamepadButton.MiddleLeft, InputKeys.PadSelect)]
    public void Each_button_is_one_press_however_long_it_is_held(GamepadButton button, string name)
    {
        _pads.Plugged[0] = true;
        // Makes pad 0 the playing one before the button goes down. A button already held at the
        // poll that takes a pad over is not a press, so the order matters.
        _input.Poll();
        _pads.Held.Add((0, button));
        Assert.Equal([name], _input.Poll());
        Assert.Empty(_input.Poll());
        Assert.Empty(_input.Poll());
    }

    [Fact]
    public void The_left_stick_pushed_past_half_way_is_a_d_pad_press_and_must_come_back_before_the_next()
    {
        _pads.Plugged[0] = true;
        _input.Poll();
        var presses = new List<string>();
        // 0.6 presses right and 0.9 holds it. 0.4 is under half way but not far enough back to
        // release, so the second 0.6 adds nothing. 0.1 releases and 0.7 presses right again. -0.8
        // goes straight to the other side and counts as a left press without a stop in the middle.
        foreach (var x in new[] { 0.3f, 0.6f, 0.9f, 0.4f, 0.6f, 0.1f, 0.7f, -0.8f })
        {
            _pads.Axes[(0, GamepadAxis.LeftX)] = x;
            presses.AddRange(_input.Poll());
        }
        _pads.Axes[(0, GamepadAxis.LeftX)] = 0;
        _pads.Axes[(0, GamepadAxis.LeftY)] = 0.9f; // down: the stick's y grows downwards
        presses.AddRange(_input.Poll());
        Assert.Equal([InputKeys.PadRight, InputKeys.PadRight, InputKeys.PadLeft, InputKeys.PadDown], presses);
    }
}

public class FrameClockTests
{
    /// <summary>
    /// Times are in seconds and a game frame lasts 1/60. The jitter row adds up to 0.0666, a hair
    /// under four frames (0.0667), and must still give four. The 1.0 row holds 60 frames but is cut
    /// to 4, and a negative time counts as none.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 / 60.0, 1 / 60.0, 1 / 60.0 }, 3)]
    [InlineData(new[] { 0.0175, 0.0158, 0.0171, 0.0162 }, 4)]   // a 60 Hz display's jitter: one game frame a draw
    [InlineData(new[] { 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0 }, 2)] // a faster display: some draws run none
    [InlineData(new[] { 1 / 30.0 }, 2)]                            // a slow one: two a draw
    [InlineData(new[] { 1.0 }, 4)]                                  // a stall: a few frames, not a jump
    [InlineData(new[] { 0.0, -1.0 }, 0)]
    public void A_draw_runs_the_whole_game_frames_its_time_holds(double[] draws, int frames)
    {
        var clock = new FrameClock();
        // One clock takes the draws in order, so time left over from a draw counts towards the
        // next: six draws of 1/144 s hold 2.5 frames and run 2.
        Assert.Equal(frames, draws.Sum(clock.Steps));
    }
}

[Collection(ProgramRuns.Name)]
public class ReplayProgramTests
{
    [Fact]
    public void The_options_read_and_a_replay_stands_alone()
    {
        var o = CommandLine.Parse(["--record=a.pmreplay", "--headless"]).Options!;
        Assert.Equal("a.pmreplay", o.Record);
        Assert.Equal("b.pmreplay", CommandLine.Parse(["--replay", "b.pmreplay"]).Options!.Replay);
        Assert.Contains("--replay plays a recorded battle", CommandLine.Parse(["--replay", "b.pmreplay", "--scene", "MainScene"]).Error, StringComparison.Ordinal);
        Assert.Contains("--record needs a value", CommandLine.Parse(["--record"]).Error, StringComparison.Ordinal);
    }

    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        using var out_ = new StringWriter();
        using var err = new StringWriter();
        var (o, e) = (Console.Out, Console.Error);
        Console.SetOut(out_);
        Console.SetError(err);
        try { return (DesktopProgram.Main(args), out_.ToString(), err.ToString()); }
        finally { Console.SetOut(o); Console.SetError(e); }
    }

    [Fact]
    public void A_battle_recorded_headless_by_the_bot_replays_to_the_same_end_and_a_damaged_file_is_refused()
    {
        var dir = Path.Combine(Path.GetTempPath(), "portemina-replay-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(dir, "battle.pmreplay");
            var (code, _, _) = Run("--headless", "--data-dir", Path.Combine(dir, "a"), "--scene", "GameScene", "--bot", "random", "--seed", "4", "--frames", "2400", "--record", file);
            Assert.Equal(0, code);
            Assert.True(File.Exists(file));

            var (replayed, stdout, replayErr) = Run("--headless", "--data-dir", Path.Combine(dir, "b"), "--replay", file);
            Assert.Equal(0, replayed);
            Assert.True(stdout.Contains("The replay matches the recorded battle", StringComparison.Ordinal), stdout);
            Assert.DoesNotContain("Progress", replayErr, StringComparison.Ordinal); // a replay writes no progress, and says nothing of saving it

            // a crafted file with a correct checksum is refused before it plays
            var crafted = Portemina.Game.Platform.ReplayFile.Read(file);
            crafted.Draws = 1L << 62;
            var craftedPath = Path.Combine(dir, "crafted.pmreplay");
            File.WriteAllBytes(craftedPath, crafted.ToBytes());
            var (refusedCrafted, _, craftedErr) = Run("--headless", "--data-dir", Path.Combine(dir, "b"), "--replay", craftedPath);
            Assert.Equal(2, refusedCrafted);
            Assert.Contains($"portemina: --replay: {craftedPath} cannot be played: its random generator starts after {1L << 62} draws", craftedErr, StringComparison.Ordinal);

            var bytes = File.ReadAllBytes(file);
            bytes[bytes.Length / 2] ^= 1;
            File.WriteAllBytes(file, bytes);
            var (refused, _, stderr) = Run("--headless", "--data-dir", Path.Combine(dir, "b"), "--replay", file);
            Assert.Equal(2, refused);
            Assert.Contains("portemina: --replay: " + file + " is damaged: its checksum does not match", stderr, StringComparison.Ordinal);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_recording_is_written_as_a_file_of_its_own_and_never_over_a_device_or_through_a_planted_link()
    {
        if (OperatingSystem.IsWindows()) return; // a pipe and a symbolic link
        var dir = Directory.CreateTempSubdirectory("portemina-record-").FullName;
        try
        {
            var pipe = Path.Combine(dir, "pipe");
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe])) mkfifo.WaitForExit();
            var (code, _, stderr) = Run("--headless", "--data-dir", Path.Combine(dir, "a"), "--frames", "5", "--record", pipe);
            Assert.Equal(2, code);
            Assert.Contains($"portemina: --record: {pipe} is a device, pipe or socket, not a file", stderr, StringComparison.Ordinal);
            Assert.Equal(2, Run("--headless", "--data-dir", Path.Combine(dir, "a"), "--frames", "5", "--record", "/dev/full").code);

            // a link planted where a writer with a fixed temporary name would write
            var file = Path.Combine(dir, "battle.pmreplay");
            var target = Path.Combine(dir, "target");
            File.WriteAllText(target, "kept");
            File.CreateSymbolicLink(file + ".tmp", target);
            (code, _, _) = Run("--headless", "--data-dir", Path.Combine(dir, "a"), "--scene", "GameScene", "--bot", "random", "--seed", "4", "--frames", "600", "--record", file);
            Assert.Equal(0, code);
            Assert.Equal("kept", File.ReadAllText(target));
            Assert.Null(new FileInfo(file).LinkTarget);
            Assert.Equal("PMRP"u8.ToArray(), File.ReadAllBytes(file)[..4]);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
