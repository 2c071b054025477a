using System.Collections.Concurrent;

namespace Portemina.Online.Client;

/// <summary>
/// Work handed from network threads to the game's frame thread. Nothing posted here runs until the
/// game calls <see cref="Pump"/> between frames; what is posted during a pump waits for the next one.
/// </summary>
public sealed class FrameQueue(Action<string>? log = null)
{
    private readonly ConcurrentQueue<Action> _items = new();

    public void Post(Action action) => _items.Enqueue(action);

    public int Pending => _items.Count;

    /// <summary>Runs what was posted before this call; answers how many ran.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A failing handler is logged and the others still run")]
    public int Pump()
    {
        int n = _items.Count;
        int ran = 0;
        for (int i = 0; i < n && _items.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                log?.Invoke("online: a handler failed: " + e);
            }
            ran++;
        }
        return ran;
    }
}
