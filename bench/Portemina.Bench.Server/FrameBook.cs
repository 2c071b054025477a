namespace Portemina.Bench.Server;

/// <summary>One phone's message for one frame of the duel, built before the run.</summary>
internal sealed record BuiltFrame(byte[] Frame, byte[] Items, int Asks, int Calls);

/// <summary>Every frame either phone of a duel can send, for one wire: by frame of the turn and variant.</summary>
internal sealed class FrameBook
{
    public FrameBook(BenchWire wire)
    {
        Master = new BuiltFrame[DuelScript.TurnFrames * DuelScript.MasterVariants];
        Guest = new BuiltFrame[DuelScript.TurnFrames * DuelScript.GuestVariants];
        for (int t = 0; t < DuelScript.TurnFrames; t++)
        {
            for (int v = 0; v < DuelScript.MasterVariants; v++)
                Master[t * DuelScript.MasterVariants + v] = Make(wire, DuelScript.Master(t, v, out int asks), asks);
            for (int v = 0; v < DuelScript.GuestVariants; v++)
                Guest[t * DuelScript.GuestVariants + v] = Make(wire, DuelScript.Guest(t, v, out int asks), asks);
        }
        MasterStart = Make(wire, DuelScript.MasterStart(), 0);
        GuestStart = Make(wire, DuelScript.GuestStart(), 0);
    }

    public BuiltFrame[] Master { get; }
    public BuiltFrame[] Guest { get; }
    public BuiltFrame MasterStart { get; }
    public BuiltFrame GuestStart { get; }

    private static BuiltFrame Make(BenchWire wire, List<Portemina.Bench.Server.BenchCall> calls, int asks)
    {
        var (frame, items) = wire.Build(calls);
        return new BuiltFrame(frame, items, asks, calls.Count);
    }
}
