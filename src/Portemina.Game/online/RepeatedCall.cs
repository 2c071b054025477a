namespace Portemina.Game.Online;

/// <summary>
/// A call that tells how things stand (the buttons are shown, the balloons are up, a seating): sent when what it
/// says changes, and again once a second while it holds, so a phone that missed it catches up without the link
/// carrying it every frame. The state is a plain value, so asking every frame allocates nothing.
/// </summary>
public sealed class RepeatedCall<TState> where TState : struct, IEquatable<TState>
{
    /// <summary>Seconds between two sends of the same state.</summary>
    const float Every = 1f;

    TState? _said;
    float _since;

    /// <summary>Whether to send now: the state differs from the one sent last, or it was sent a while ago.</summary>
    public bool Due(TState state, float frameSeconds)
    {
        if (_said is not { } said || !said.Equals(state))
        {
            _said = state;
            _since = 0;
            return true;
        }
        _since += frameSeconds;
        if (_since < Every) return false;
        _since = 0;
        return true;
    }

    /// <summary>The next call is sent whatever it says (after a drop, the other phone may have missed the last).</summary>
    public void Forget() => _said = null;
}
