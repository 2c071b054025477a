using Portemina.Online.Client;
using Portemina.Runtime;

namespace Portemina.Game.Platform;

/// <summary>
/// The transfer as the game uses it: makes a code for this machine's progress, takes another machine's progress in,
/// and asks at a start whether the progress has gone to another machine. The network runs off the frame thread; the
/// store and the files that follow it are changed on the frame thread, when the answer is handed back by <see cref="Pump"/>.
/// </summary>
public sealed class PlayerTransfer(OnlineEndpoint endpoint, string dataFolder, Action<string> log)
{
    readonly FrameQueue _queue = new(log);

    public RecordKeyFile Keys { get; } = new(Path.Combine(dataFolder, "record-key.json"), log);
    public IssuedCodeFile Issued { get; } = new(Path.Combine(dataFolder, "transfer.json"), log);

    /// <summary>Seals the progress as it stands now under a new code, and keeps the code to ask after it later.</summary>
    public void Issue(ProgressStore store, string password, Action<TransferResult<IssuedCode>> done)
    {
        var snapshot = store.Snapshot();
        Run(done, async client =>
        {
            var result = await client.IssueAsync(new TransferPackage(snapshot, null), password, serviceId => Keys.For(serviceId));
            if (result.Ok) Issued.Write(result.Value!);
            return result;
        });
    }

    /// <summary>Opens another machine's copy; on the frame thread it replaces this machine's progress (kept aside first).</summary>
    public void Redeem(ProgressStore store, string code, string password, Action<TransferResult<string?>> done) =>
        Run(redeemed =>
        {
            if (!redeemed.Ok) { done(TransferResult<string?>.Fail(redeemed.Failure!.Value, redeemed.Detail)); return; }
            try
            {
                var aside = TransferLocal.TakeIn(store, Keys, redeemed.Value!);
                log("Transfer: the progress of another machine was taken in" + (aside == null ? "" : "; this machine's was kept as " + aside));
                done(TransferResult<string?>.Success(aside));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log("Transfer: the progress that came could not be written: " + e.Message);
                done(TransferResult<string?>.Fail(TransferFailure.Damaged, e.Message));
            }
        }, client => client.RedeemAsync(code, password));

    /// <summary>
    /// Asks after the code this machine made last. When it has been used, the progress has moved: this machine keeps
    /// it aside and plays on as a new player, and <paramref name="moved"/> is told where the copy went.
    /// </summary>
    public void CheckMoved(ProgressStore store, Action<string?> moved)
    {
        if (Issued.Read() is not { } issued) return;
        Run(state =>
        {
            if (!state.Ok)
            {
                if (state.Failure is TransferFailure.UnknownCode or TransferFailure.OtherService) Forget();
                return;
            }
            if (state.Value == Portemina.Online.Contract.TransferStates.Expired) { Forget(); return; }
            if (state.Value != Portemina.Online.Contract.TransferStates.Used) return;
            try
            {
                var aside = TransferLocal.MovedAway(store, Keys, issued.ServiceId);
                Forget();
                log("Transfer: the progress has moved to another machine" + (aside == null ? "" : "; it was kept here as " + aside));
                moved(aside);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log("Transfer: the progress has moved to another machine, but it could not be kept aside here: " + e.Message);
            }
        }, client => client.StateAsync(issued));
    }

    void Forget()
    {
        try { Issued.Delete(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log("Transfer: " + Issued.Path + " could not be removed: " + e.Message); }
    }

    /// <summary>Hands finished answers to the frame thread.</summary>
    public void Pump() => _queue.Pump();

    void Run<T>(Action<TransferResult<T>> done, Func<TransferClient, Task<TransferResult<T>>> work) =>
        _ = Task.Run(async () =>
        {
            TransferResult<T> result;
            var url = await endpoint.Resolve().ConfigureAwait(false);
            if (url == null) result = TransferResult<T>.Fail(TransferFailure.Unreachable, "no online service");
            else
            {
                using var client = new TransferClient(url);
                try { result = await work(client).ConfigureAwait(false); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    result = TransferResult<T>.Fail(TransferFailure.Damaged, e.Message);
                }
            }
            if (!result.Ok) log($"Transfer refused or failed ({result.Failure}): {result.Detail}");
            _queue.Post(() => done(result));
        });
}
