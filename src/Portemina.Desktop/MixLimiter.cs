namespace Portemina.Desktop;

/// <summary>
/// The last stage of the mix: a fixed headroom, then a look-ahead peak limiter, so music, effects and voices
/// sounding together never clip. The players' volumes ("BGMVol", "SEVol") keep their meaning: they set each
/// group's level before the mix, and this only gives the sum room and a ceiling.
/// </summary>
/// <remarks>
/// The gain for each frame is the smallest gain any frame in the look-ahead window needs (a sliding minimum),
/// averaged over the window so it glides down instead of stepping, and let back up slowly. Output is the input
/// delayed by the window less one frame; with the average over the same window every frame leaves at or below
/// the ceiling.
/// </remarks>
public sealed class MixLimiter
{
    readonly int _channels, _window;
    readonly float _pregain, _ceiling, _release;
    readonly float[] _delay;                // interleaved frames waiting to leave
    readonly long[] _queueFrame;            // frames whose need may still be the window's minimum…
    readonly float[] _queueNeed;            // …and those needs, increasing from the head
    readonly float[] _minimums;             // the window's minimum at each of the last frames, for the average
    long _frame;
    int _queueHead, _queueCount;
    double _minimumSum;
    float _gain = 1f;

    /// <param name="channels">Interleaved channels of the buffer.</param>
    /// <param name="headroomDb">Fixed gain before the limiter (negative).</param>
    /// <param name="ceilingDb">No sample leaves louder than this.</param>
    /// <param name="window">Look-ahead in frames (the delay added to the sound is one less).</param>
    /// <param name="releaseFrames">Time constant, in frames, of the gain coming back up.</param>
    public MixLimiter(int channels, float headroomDb, float ceilingDb, int window, float releaseFrames)
    {
        _channels = channels;
        _window = window;
        _pregain = MathF.Pow(10f, headroomDb / 20f);
        _ceiling = MathF.Pow(10f, ceilingDb / 20f);
        _release = 1f - MathF.Exp(-1f / releaseFrames);
        _delay = new float[window * channels];
        _queueFrame = new long[window];
        _queueNeed = new float[window];
        _minimums = new float[window];
        Array.Fill(_minimums, 1f);
        _minimumSum = window;
    }

    /// <summary>The game's mix: 2 ms look-ahead and 80 ms release at 48 kHz, 3 dB of headroom, peaks held under -1.5 dBFS.</summary>
    public static MixLimiter ForGameMix() => new(channels: 2, headroomDb: -3f, ceilingDb: -1.5f, window: 96, releaseFrames: 3840);

    /// <summary>Limits interleaved samples in place.</summary>
    public void Process(Span<float> samples)
    {
        for (int i = 0; i + _channels <= samples.Length; i += _channels)
        {
            int slot = (int)(_frame % _window);
            float peak = 0f;
            for (int c = 0; c < _channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[i + c] * _pregain));
            float need = peak > _ceiling ? _ceiling / peak : 1f;

            // the smallest need of the last _window frames
            while (_queueCount > 0 && _queueFrame[_queueHead] <= _frame - _window) { _queueHead = (_queueHead + 1) % _window; _queueCount--; }
            while (_queueCount > 0 && _queueNeed[(_queueHead + _queueCount - 1) % _window] >= need) _queueCount--;
            int tail = (_queueHead + _queueCount) % _window;
            _queueFrame[tail] = _frame;
            _queueNeed[tail] = need;
            _queueCount++;
            float minimum = _queueNeed[_queueHead];

            // averaged over the window: a glide down that is complete when the loud frame leaves
            _minimumSum += minimum - _minimums[slot];
            _minimums[slot] = minimum;
            float target = MathF.Min(1f, (float)(_minimumSum / _window));
            _gain = target < _gain ? target : _gain + (target - _gain) * _release;

            // the frame that entered _window - 1 frames ago leaves now
            int leaving = (int)((_frame + 1) % _window);
            for (int c = 0; c < _channels; c++)
            {
                _delay[slot * _channels + c] = samples[i + c] * _pregain;
                samples[i + c] = _delay[leaving * _channels + c] * _gain;
            }
            _frame++;
        }
    }
}
