using Portemina.Game.Platform;

namespace Portemina.Fuzz;

/// <summary>
/// The replay reader, given the body of a file as it reads once inflated (sealed here with its length and checksum,
/// so the fuzzer reaches the reading and not only the checksum): a body is refused with its reason, or read into a
/// replay that is written back and read again to the same body.
/// </summary>
sealed class ReplayTarget : IFuzzTarget
{
    public string Name => "replay";

    public void Run(byte[] input)
    {
        ReplayFile file;
        try
        {
            file = ReplayFile.FromBytes(ReplayFile.Seal(input));
        }
        catch (ReplayRefused)
        {
            return;
        }
        var payload = file.Payload();
        var again = ReplayFile.FromBytes(ReplayFile.Seal(payload)).Payload();
        if (!again.AsSpan().SequenceEqual(payload)) throw new FuzzFinding("a replay read, written and read again is not the same");
    }
}
