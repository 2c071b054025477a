namespace Portemina.Fuzz;

/// <summary>
/// A folder of this process's own for the targets that read files, emptied before each input: under
/// PORTEMINA_FUZZ_SCRATCH when it is set (the CI script's, removed after the run), else in memory where the system has it.
/// </summary>
static class Scratch
{
    static readonly string Root = Path.Combine(
        Environment.GetEnvironmentVariable("PORTEMINA_FUZZ_SCRATCH") is { Length: > 0 } set ? set
        : Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(),
        $"portemina-fuzz-{Environment.ProcessId}");

    public static string Fresh()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
        Directory.CreateDirectory(Root);
        return Root;
    }
}
