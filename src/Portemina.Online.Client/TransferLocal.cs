using Portemina.Runtime;

namespace Portemina.Online.Client;

/// <summary>
/// What a transfer does to a data folder: the copy it sends, the progress it takes in, the progress that has gone.
/// Nothing is lost on either side: the progress a machine had is kept aside beside its progress file before it is
/// replaced or given up.
/// </summary>
public static class TransferLocal
{
    /// <summary>The progress key that holds the player's id on the service in use.</summary>
    public const string StoredUserIdKey = "USERID";

    /// <summary>The whole progress store and the own record on this service (with its key, which the service checks).</summary>
    public static TransferPackage Collect(ProgressStore store, RecordKeyFile keys, string serviceId) =>
        new(store.Snapshot(), keys.For(serviceId) is { ObjectId: not null, RecordKey: not null } own ? own : null);

    /// <summary>
    /// Takes a transfer in: the progress this machine had is kept aside (its path is answered, null when there was
    /// none), the store becomes the copy and is saved, and the record that came with it is this machine's own on the
    /// service (one that did not come: none). Throws IOException when the progress cannot be kept aside or saved.
    /// </summary>
    public static string? TakeIn(ProgressStore store, RecordKeyFile keys, RedeemedTransfer transfer)
    {
        string? aside = KeepAside(store, "replaced");
        store.Restore(transfer.Package.Store);
        var record = transfer.Package.Record;
        store.SetInt(StoredUserIdKey, record?.UserId ?? -1);
        if (!store.Save())
            throw new IOException("the progress that came could not be saved: " + store.SaveFailure);
        if (record is { RecordKey: not null })
            keys.Write(transfer.ServiceId, record);
        else
            keys.Forget(transfer.ServiceId);
        return aside;
    }

    /// <summary>
    /// The progress has gone to another machine: it is kept aside (the path is answered), this machine plays on as a
    /// new player, and the record that went is no longer its own.
    /// </summary>
    public static string? MovedAway(ProgressStore store, RecordKeyFile keys, string serviceId)
    {
        string? aside = KeepAside(store, "moved");
        store.Restore(new StoreSnapshot(new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal)));
        if (!store.Save())
            throw new IOException("the fresh progress could not be saved: " + store.SaveFailure);
        keys.Forget(serviceId);
        return aside;
    }

    /// <summary>A copy of the progress as it stands now (saved first), beside the progress file.</summary>
    static string? KeepAside(ProgressStore store, string kind)
    {
        if (store.HasUnsavedChanges && !store.Save())
            throw new IOException("the progress could not be saved before it was kept aside: " + store.SaveFailure);
        if (!File.Exists(store.File))
            return null;
        var aside = AsideFile.NameFor(store.File, kind);
        File.Copy(store.File, aside, overwrite: false);
        return aside;
    }
}
