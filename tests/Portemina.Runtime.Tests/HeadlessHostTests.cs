namespace Portemina.Runtime.Tests;

public sealed class HeadlessHostTests
{
    [Fact]
    public async Task The_log_can_be_read_while_another_thread_writes_to_it()
    {
        // the online service is looked for off the frame thread, and says so in the log while a test reads it
        var host = new HeadlessHost(Path.GetTempPath());
        var writer = Task.Run(() =>
        {
            for (int i = 0; i < 200_000; i++) host.Log("line " + i);
        });
        int reads = 0;
        while (!writer.IsCompleted || reads == 0)
        {
            var seen = host.LogLines;
            Assert.Equal(seen.Count, seen.Count(l => l.StartsWith("line ", StringComparison.Ordinal)));
            reads++;
        }
        await writer;
        Assert.Equal(200_000, host.LogLines.Count);
        Assert.Equal("line 199999", host.LogLines[^1]);
    }
}
