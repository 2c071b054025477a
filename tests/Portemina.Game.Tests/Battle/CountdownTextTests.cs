using System.Globalization;
using Portemina.Game.Battle;

namespace Portemina.Game.Tests.Battle;

public class CountdownTextTests
{
    [Fact]
    public void The_kept_countdown_texts_read_exactly_as_two_decimals_of_the_time_left()
    {
        // every reading a countdown from 7 s passes through frame by frame, the halfway cases, and the edges of the kept range
        var readings = new List<float> { 0f, 0.005f, 0.125f, 0.375f, 0.625f, 0.875f, 1.125f, 2.675f, 9.994999f, 9.995f, 10f, 12.5f, -0.004f, -0.01f };
        for (float count = 7f; count > -0.05f; count -= 1f / 60f) readings.Add(count);
        var random = new Random(5);
        for (int i = 0; i < 2000; i++) readings.Add((float)(random.NextDouble() * 11 - 0.5));

        foreach (var seconds in readings)
        {
            var expected = seconds.ToString("F2", CultureInfo.InvariantCulture);
            Assert.Equal(expected, CountdownText.Of(seconds));
            Assert.Equal(expected, CountdownText.Of(seconds)); // and again, from the kept text
        }
    }
}
