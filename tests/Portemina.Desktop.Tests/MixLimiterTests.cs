/*
 * Feeds made-up stereo signals through the game's mix limiter and measures what comes out: loud
 * mixes must stay under the ceiling, quiet ones must only be lowered and delayed, and the level
 * must recover after a loud stretch. Stereo builds interleaved samples from a function of the
 * frame number, and Limit runs them through a new limiter, so no test inherits another's gain.
 */
using Portemina.Desktop;

namespace Portemina.Desktop.Tests;

public class MixLimiterTests
{
    const int Rate = 48000;
    /// <summary>
    /// Decibels as a factor: -1.5 dB is about 0.841, and the -3 dB below about 0.708.
    /// </summary>
    static readonly float Ceiling = MathF.Pow(10f, -1.5f / 20f);
    static readonly float Headroom = MathF.Pow(10f, -3f / 20f);

    /// <summary>Stereo frames of a signal, as the mixer hands them over.</summary>
    static float[] Stereo(int frames, Func<int, float> at)
    {
        var s = new float[frames * 2];
        for (int f = 0; f < frames; f++) s[2 * f] = s[2 * f + 1] = at(f);
        return s;
    }

    /// <summary>Processes in buffers of changing size, as the audio device asks for them.</summary>
    static float[] Limit(float[] samples)
    {
        var limiter = MixLimiter.ForGameMix();
        // Process works in place, so a copy keeps the input for comparing.
        var copy = (float[])samples.Clone();
        // Sizes are in frames and doubled to samples, so a buffer never splits a left and right
        // pair. The limiter has to carry its state from one buffer to the next.
        int[] sizes = { 480, 7, 1024, 1, 333 };
        for (int at = 0, n = 0; at < copy.Length; n++)
        {
            int len = Math.Min(sizes[n % sizes.Length] * 2, copy.Length - at);
            limiter.Process(copy.AsSpan(at, len));
            at += len;
        }
        return copy;
    }

    static float Sine(int f, float hz, float amp) => amp * MathF.Sin(2 * MathF.PI * hz * f / Rate);

    public static TheoryData<string, float[]> LoudMixes => new()
    {
        { "music, effects and a voice together", Stereo(Rate, f => Sine(f, 110, 0.9f) + Sine(f, 880, 0.9f) + (f > Rate / 2 ? Sine(f, 330, 0.9f) : 0)) },
        { "a lone click far past full scale", Stereo(Rate / 4, f => f == 5000 ? 4f : 0.05f) },
        { "a full-scale square wave", Stereo(Rate / 4, f => (f / 100) % 2 == 0 ? 1f : -1f) },
        { "bursts starting at once", Stereo(Rate / 2, f => (f / 2400) % 2 == 0 ? Sine(f, 1000, 2.5f) : 0f) },
    };

    [Theory]
    [MemberData(nameof(LoudMixes))]
    public void Nothing_leaves_louder_than_the_ceiling(string mix, float[] samples)
    {
        var limited = Limit(samples);
        float peak = limited.Max(MathF.Abs);
        Assert.True(peak <= Ceiling + 1e-6f, $"{mix}: peak {20 * MathF.Log10(peak):F2} dBFS");
        // Without a lower bound, an output of pure silence would pass.
        Assert.True(peak > Ceiling * 0.5f, $"{mix}: the limiter silenced it ({20 * MathF.Log10(peak):F2} dBFS)");
    }

    [Fact]
    public void A_mix_with_room_only_takes_the_headroom_and_the_short_delay()
    {
        var quiet = Stereo(Rate / 4, f => Sine(f, 440, 0.5f));
        var limited = Limit(quiet);
        // The delay is in frames. With two samples a frame, output sample i matches input sample i
        // - 190.
        const int delay = 95;
        for (int i = 2 * delay; i < quiet.Length; i++)
            Assert.Equal(quiet[i - 2 * delay] * Headroom, limited[i], 5);
    }

    [Fact]
    public void After_a_loud_moment_the_level_comes_back()
    {
        var samples = Stereo(Rate * 2, f => f < Rate / 4 ? Sine(f, 200, 3f) : Sine(f, 200, 0.3f));
        var limited = Limit(samples);
        float Peak(int from, int frames) => limited.AsSpan(from * 2, frames * 2).ToArray().Max(MathF.Abs);
        // Looks at 10 ms starting 10 ms after the loud part: full level would be about 0.212, and
        // the peak must be under 0.170.
        Assert.InRange(Peak(Rate / 4 + 480, 480), 0f, 0.3f * Headroom * 0.8f); // still held down just after
        Assert.Equal(0.3f * Headroom, Peak(Rate * 2 - 4800, 4800), 2);          // back to full level a second later
    }
}
