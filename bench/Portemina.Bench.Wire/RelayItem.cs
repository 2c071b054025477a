namespace Portemina.Bench.Wire;

/// <summary>
/// One call or stream frame as the bare relay hub carries it: plain properties, plain values (int, float, string,
/// float[3]), written by the MessagePack hub protocol's own resolver.
/// </summary>
public sealed class RelayItem
{
    public string View { get; set; } = "";
    public string? Method { get; set; }
    public int Target { get; set; }
    public object[]? Args { get; set; }
    public float[]? Values { get; set; }
}
