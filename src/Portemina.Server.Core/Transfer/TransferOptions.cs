namespace Portemina.Server.Transfer;

/// <summary>The limits of the transfer of a player's progress to another machine (section "Portemina:Transfer").</summary>
public sealed class TransferOptions
{
    /// <summary>How long a code may be used once its copy is deposited.</summary>
    public TimeSpan CodeLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>How long a reserved code waits for its copy.</summary>
    public TimeSpan DepositTime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// How long after its first use the right password still opens a code, so that a machine whose answer was lost
    /// on the way, or that stopped before writing the progress down, can take it again.
    /// </summary>
    public TimeSpan UseGrace { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>The largest sealed copy, in bytes (a progress store compresses to a few hundred).</summary>
    public int MaxStoreBytes { get; set; } = 32 * 1024;

    /// <summary>Wrong passwords a code takes before it is locked for good.</summary>
    public int WrongPasswordsPerCode { get; set; } = 5;

    /// <summary>Wrong passwords one client address (IPv6: its /64) may give in <see cref="WrongPasswordWindow"/>.</summary>
    public int WrongPasswordsPerAddress { get; set; } = 10;

    public TimeSpan WrongPasswordWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Codes one client address may reserve per minute; 0 lifts the limit.</summary>
    public int CodesPerMinute { get; set; } = 10;

    /// <summary>Tries to open a code (right or wrong) one client address may make per minute; 0 lifts the limit.</summary>
    public int RedeemsPerMinute { get; set; } = 30;

    /// <summary>Rounds of PBKDF2-SHA256 the service hashes each password proof with.</summary>
    public int HashIterations { get; set; } = 100_000;

    /// <summary>The clock that codes, their grace and the limits run on: the system's, unless a test moves its own on.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;
}
