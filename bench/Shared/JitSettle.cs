using System.Diagnostics;
using System.Runtime;

namespace Portemina.Bench;

/// <summary>
/// Repeats a piece of work until the JIT has finished with it. Tiered compilation first runs quick code and
/// recompiles a method in the background once it has been called often enough (and, with PGO, once more after
/// profiling it), so the first seconds of any loop run code that is not yet the code that will stay.
/// </summary>
static class JitSettle
{
    /// <summary>Runs <paramref name="work"/> until no method has been compiled for <paramref name="quiet"/> of wall time, or <paramref name="limit"/> has passed.</summary>
    public static (int rounds, TimeSpan took, bool settled) Run(Action work, TimeSpan quiet, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        long compiled = JitInfo.GetCompiledMethodCount();
        var lastCompile = TimeSpan.Zero;
        int rounds = 0;
        while (clock.Elapsed < limit)
        {
            work();
            rounds++;
            long now = JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                lastCompile = clock.Elapsed;
            }
            else if (clock.Elapsed - lastCompile >= quiet) return (rounds, clock.Elapsed, true);
        }
        return (rounds, clock.Elapsed, false);
    }
}
