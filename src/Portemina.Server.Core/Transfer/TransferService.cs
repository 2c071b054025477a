using Portemina.Server.Records;

namespace Portemina.Server.Transfer;

/// <summary>The transfer's store, its limits and its log, as the endpoints use them.</summary>
public sealed class TransferService(TransferOptions options, TransferStore store, TimeProvider time, ILoggerFactory logs)
{
    public TransferOptions Options => options;
    public TransferStore Store => store;
    public TimeProvider Time => time;
    public ILogger Log { get; } = logs.CreateLogger("Portemina.Server.Transfer");

    public CodeLimiter CodeLimiter { get; } = new(options.CodesPerMinute, time, logs.CreateLogger<CodeLimiter>());
    public RedeemLimiter RedeemLimiter { get; } = new(options.RedeemsPerMinute, time, logs.CreateLogger<RedeemLimiter>());
    public FailureLimiter WrongPasswords { get; } = new(options.WrongPasswordsPerAddress, options.WrongPasswordWindow, time);
}

/// <summary>At most so many transfer codes per client address in each minute.</summary>
public sealed class CodeLimiter(int perMinute, TimeProvider time, ILogger<CodeLimiter> log)
    : AddressLimiter("Transfer codes", "portemina.transfer.codes_refused", perMinute, time, log);

/// <summary>At most so many tries to open a transfer code per client address in each minute.</summary>
public sealed class RedeemLimiter(int perMinute, TimeProvider time, ILogger<RedeemLimiter> log)
    : AddressLimiter("Transfer tries", "portemina.transfer.redeems_refused", perMinute, time, log);

internal static partial class TransferLog
{
    // the codes themselves are half of what opens a copy: they are never logged
    [LoggerMessage(Level = LogLevel.Information, Message = "A transfer code was reserved")]
    public static partial void Reserved(ILogger log);

    [LoggerMessage(Level = LogLevel.Information, Message = "A transfer code was opened (online record handed over: {WithRecord})")]
    public static partial void Redeemed(ILogger log, bool withRecord);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Forgetting old transfer codes failed: {Reason}")]
    public static partial void PruneFailed(ILogger log, string reason);
}

/// <summary>Once an hour, drops the copies and the codes the service no longer needs.</summary>
public sealed class TransferPruner(TransferService transfer) : HourlyPruner
{
    protected override Task PruneAsync(CancellationToken ct) => transfer.Store.PruneAsync(ct);

    protected override void Failed(string reason) => TransferLog.PruneFailed(transfer.Log, reason);
}

public static class TransferServices
{
    public static void AddTransfer(this WebApplicationBuilder builder, ServerOptions options)
    {
        builder.Services.AddSingleton(options.Transfer);
        builder.Services.AddSingleton(s => new TransferStore(s.GetRequiredService<RecordDatabase>(), options.Transfer, options.Transfer.Time));
        builder.Services.AddSingleton(s => new TransferService(options.Transfer, s.GetRequiredService<TransferStore>(), options.Transfer.Time,
            s.GetRequiredService<ILoggerFactory>()));
        builder.Services.AddHostedService<TransferPruner>();
    }

    /// <summary>Makes the transfer's table (after the records' own, in the same database).</summary>
    public static Task OpenTransferAsync(this WebApplication app, CancellationToken ct) =>
        app.Services.GetRequiredService<TransferStore>().InitializeAsync(ct);
}
