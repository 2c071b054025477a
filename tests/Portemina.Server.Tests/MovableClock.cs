namespace Portemina.Server.Tests;

/// <summary>A clock the test moves on: its timestamps and its time of day start where they are and advance only when told.</summary>
internal sealed class MovableClock : TimeProvider
{
    private long _ticks = 1_000_000;
    private readonly DateTimeOffset _start = System.GetUtcNow();

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public override DateTimeOffset GetUtcNow() => _start + TimeSpan.FromTicks(Interlocked.Read(ref _ticks) - 1_000_000);

    public void MoveOn(TimeSpan time) => Interlocked.Add(ref _ticks, time.Ticks);
}
