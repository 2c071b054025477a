namespace Portemina.Fuzz;

/// <summary>A folder of this process's own for the targets that read files, emptied before each input.</summary>
static class Scratch
{
    static readonly string Root = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), $"portemina-fuzz-{Environment.ProcessId}");

    public static string Fresh()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
        Directory.CreateDirectory(Root);
        return Root;
    }
}
