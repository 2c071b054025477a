namespace Portemina.Online.Contract;

/// <summary>Who receives a remote call.</summary>
public enum CallTarget
{
    /// <summary>Every phone in the room; the sender runs its own copy at once, without the network.</summary>
    All = 0,
    /// <summary>Every phone but the sender.</summary>
    Others = 1,
    /// <summary>Only the master client (the master itself when it is the sender).</summary>
    MasterClient = 2,
    /// <summary>As All, and kept in the room for phones that join later.</summary>
    AllBuffered = 3,
    /// <summary>As Others, and kept in the room for phones that join later.</summary>
    OthersBuffered = 4,
}

public static class CallTargets
{
    public static bool IsBuffered(this CallTarget target) =>
        target is CallTarget.AllBuffered or CallTarget.OthersBuffered;

    /// <summary>True when the sender runs its own copy locally.</summary>
    public static bool RunsOnSender(this CallTarget target) =>
        target is CallTarget.All or CallTarget.AllBuffered;

    public static bool IsDefined(this CallTarget target) =>
        target is >= CallTarget.All and <= CallTarget.OthersBuffered;
}
