using System.Diagnostics;

namespace Portemina.Server;

/// <summary>
/// The log line of a failure that may come with every request: written for the first, then at most once an interval,
/// with how many came since the line before, never a line per request.
/// </summary>
public sealed class ThrottledLine(TimeSpan interval)
{
    private readonly Lock _gate = new();
    private long _lastLine;
    private int _since;

    /// <summary>Counts one; true when a line is due now, with how many it stands for.</summary>
    public bool Count(out int count)
    {
        lock (_gate)
        {
            _since++;
            if (_lastLine != 0 && Stopwatch.GetElapsedTime(_lastLine) < interval)
            {
                count = 0;
                return false;
            }
            _lastLine = Stopwatch.GetTimestamp();
            count = _since;
            _since = 0;
            return true;
        }
    }
}
