namespace Portemina.Fuzz;

/// <summary>
/// The fuzzing harnesses of the readers of outside input. Under afl-fuzz (through SharpFuzz) each run reads input
/// after input in one process; an exception that escapes a target is a crash, an input that does not come back is a
/// hang. Given files, each is run once, to reproduce what the fuzzer found.
/// </summary>
public static class Program
{
    static readonly IFuzzTarget[] Targets =
    [
        new ProgressTarget(), new SettingsTarget(), new ReplayTarget(), new RelayTarget(), new RecordsTarget(), new FilesTarget(),
    ];

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "Any exception is a finding of the fuzzer, written out")]
    public static int Main(string[] args)
    {
        if (args is ["seeds", var root])
        {
            Seeds.Write(root);
            return 0;
        }
        var target = args.Length > 0 ? Targets.FirstOrDefault(t => t.Name == args[0]) : null;
        if (target == null)
        {
            Console.Error.WriteLine($"usage: Portemina.Fuzz {string.Join("|", Targets.Select(t => t.Name))} [FILE...]  |  Portemina.Fuzz seeds DIR");
            return 2;
        }
        if (args.Length == 1)
        {
            SharpFuzz.Fuzzer.OutOfProcess.Run(stream => target.Run(ReadAll(stream)));
            return 0;
        }
        int failed = 0;
        foreach (var file in args.Skip(1))
        {
            try
            {
                target.Run(File.ReadAllBytes(file));
                Console.WriteLine($"{file}: handled");
            }
            catch (Exception e)
            {
                failed++;
                Console.WriteLine($"{file}: {e}");
            }
        }
        return failed == 0 ? 0 : 1;
    }

    static byte[] ReadAll(Stream stream)
    {
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        return ms.ToArray();
    }
}

/// <summary>One reader under the fuzzer: it must refuse what it cannot read in its own way, and never throw anything else.</summary>
public interface IFuzzTarget
{
    string Name { get; }
    void Run(byte[] input);
}

/// <summary>A broken promise of a reader: an input it took but did not hold to what it promises.</summary>
public sealed class FuzzFinding(string message) : Exception(message);
