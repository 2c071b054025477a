using Portemina.Runtime;

namespace Portemina.Fuzz;

/// <summary>
/// The progress store's loader: any file loads (what cannot be read goes aside), and what was loaded is saved and
/// loads back the same, with nothing more to say.
/// </summary>
sealed class ProgressTarget : IFuzzTarget
{
    public string Name => "progress";

    public void Run(byte[] input)
    {
        var file = Path.Combine(Scratch.Fresh(), "progress.json");
        File.WriteAllBytes(file, input);
        var store = new ProgressStore(file, _ => { });
        var loaded = store.Snapshot();
        if (!store.Save()) return; // a newer game's file that stays where it is
        var said = new List<string>();
        var again = new ProgressStore(file, said.Add).Snapshot();
        if (!again.SameAs(loaded))
            throw new FuzzFinding("saved and loaded again, the store differs: " + string.Join("; ", again.Differences(loaded).Take(3)));
        if (said.Count > 0) throw new FuzzFinding("the file the store saved does not load quietly: " + said[0]);
    }
}
