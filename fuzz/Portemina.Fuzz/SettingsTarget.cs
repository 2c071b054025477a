using Portemina.Game.Platform;

namespace Portemina.Fuzz;

/// <summary>The settings loader: a file it cannot use is refused with one line, never anything else.</summary>
sealed class SettingsTarget : IFuzzTarget
{
    public string Name => "settings";

    public void Run(byte[] input)
    {
        var file = Path.Combine(Scratch.Fresh(), "settings.json");
        File.WriteAllBytes(file, input);
        try
        {
            GameSettings.Load(file, _ => { });
        }
        catch (SettingsFileException e)
        {
            if (e.Message.Contains('\n', StringComparison.Ordinal) || e.Message.Contains('\r', StringComparison.Ordinal)) throw new FuzzFinding("the refusal is more than one line: " + e.Message);
        }
    }
}
