using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Portemina.Tests.Shared;

namespace Portemina.Game.Tests.Online;

/// <summary>The proxy that plays a phone's link in the duel's tests, benchmark and CI.</summary>
public sealed class LinkConditionsTests
{
    [Theory]
    [InlineData("delay=150ms,jitter=50ms,stall=500ms/5s", "150 ± 50 ms, 500 ms stall every 5 s")]
    [InlineData("rate=16kbit", "16 kbit/s")]
    [InlineData("delay=1.4s,blackout=60s+6s,seed=3", "1400 ms, 6 s blackout at 60 s")]
    [InlineData("direct", "direct")]
    public void Conditions_are_read_from_their_short_form(string text, string shown)
    {
        var c = LinkConditions.Parse(text, out var error);
        Assert.Null(error);
        Assert.Equal(shown, c!.ToString());
    }

    [Theory]
    [InlineData("delay=fast")]
    [InlineData("stall=5s/500ms")]
    [InlineData("rate=-3kbit")]
    [InlineData("loss=1%")]
    public void A_term_not_understood_is_refused_with_the_term(string text)
    {
        Assert.Null(LinkConditions.Parse(text, out var error));
        Assert.Contains(text.Split('=')[0], error, StringComparison.Ordinal);
    }

    /// <summary>An echo service on loopback: what the proxy carries up comes back down through it.</summary>
    static (TcpListener listener, Task echo) Echo()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var echo = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            int n;
            while ((n = await stream.ReadAsync(buffer)) > 0) await stream.WriteAsync(buffer.AsMemory(0, n));
        });
        return (listener, echo);
    }

    [Fact]
    public async Task Bytes_keep_their_order_through_jitter_and_take_at_least_the_delay_and_the_cap_each_way()
    {
        var (listener, echo) = Echo();
        var service = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        // 20 ms ± 15 each way, 4,000 bytes a second each way: 2,000 bytes need half a second to go up (and come down beside them)
        await using var proxy = new LoopbackProxy(service, new LinkConditions
        {
            Delay = TimeSpan.FromMilliseconds(20), Jitter = TimeSpan.FromMilliseconds(15), BytesPerSecond = 4000, Seed = 5,
        });
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, proxy.Url.Port);
        var stream = client.GetStream();
        var sent = Enumerable.Range(0, 2000).Select(i => (byte)(i * 7)).ToArray();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < sent.Length; i += 100)
        {
            await stream.WriteAsync(sent.AsMemory(i, 100));
            await Task.Delay(2);
        }
        var back = new byte[sent.Length];
        for (int got = 0; got < back.Length;)
        {
            int n = await stream.ReadAsync(back.AsMemory(got));
            Assert.True(n > 0, "the link closed");
            got += n;
        }
        Assert.Equal(sent, back);
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.5), $"back in {clock.Elapsed.TotalMilliseconds:0} ms");
        Assert.Equal((2000L, 2000L), (proxy.BytesUp, proxy.BytesDown));
        client.Close();
        listener.Stop();
        await Task.WhenAny(echo, Task.Delay(2000));
    }
}
