/*
 * Parses the options, loads the typeface and the lettering, has the art classes write through one
 * shared Output, and finishes with clips, sounds and optional contact sheets. Output's running
 * totals feed the summary line. With --check the writing is skipped and just the manifest check
 * runs. The exit code is 2 for a bad option, 1 for uncovered text or a failed check, and 0
 * otherwise.
 */
using Portemina.ArtGen;

// Writes the game's placeholder pictures and synthesised sounds under assets/, then checks that every
// resource the game loads by path is there.
//   dotnet run --project tools/Portemina.ArtGen -- [--assets DIR] [--check] [--preview DIR]
string assets = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../assets"));
string? preview = null;
bool checkOnly = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard needs a value after the option, so a trailing --assets falls to default and
        // ends with the usage text; ++i steps over the value so that it is not read as an option.
        case "--assets" when i + 1 < args.Length: assets = Path.GetFullPath(args[++i]); break;
        case "--preview" when i + 1 < args.Length: preview = Path.GetFullPath(args[++i]); break;
        case "--check": checkOnly = true; break;
        default:
            Console.Error.WriteLine("unknown option " + args[i]);
            Console.Error.WriteLine("usage: Portemina.ArtGen [--assets DIR] [--check] [--preview DIR]");
            return 2;
    }
}

if (!checkOnly)
{
    Draw.LoadFace(assets);
    Letters.Load(assets);
    var o = new Output(assets);
    foreach (var outfit in Hero.Roster)
        foreach (var (pose, lane) in new[] { (Pose.Center, "center"), (Pose.Left, "left"), (Pose.Right, "right") })
            o.Png($"Images/Players/{outfit.Name}/{lane}", Hero.W, Hero.H, c => Hero.Figure(c, outfit, pose));
    Enemies.WriteAll(o);
    Stages.WriteAll(o);
    Buttons.WriteAll(o);
    HubArt.WriteAll(o);
    Cards.WriteAll(o);
    Screens.WriteAll(o);
    Extras.WriteAll(o);
    Movies.WritePictures(o);
    Console.WriteLine($"{o.Written.Count} pictures, {o.Bytes / 1024} KiB");
    Console.WriteLine($"{Movies.StageAll(assets)} story clips staged");
    Console.WriteLine($"{Sfx.WriteAll(Path.Combine(assets, "Sounds"))} synthesised sounds");
    if (preview is not null) WritePreviews(assets, preview);
    // Read once drawing is over, the preview captions included; a hit returns 1 before the
    // manifest check, with the files already written.
    foreach (var u in Draw.Uncovered) Console.Error.WriteLine("NOT IN THE FONT SUBSET: " + u);
    if (Draw.Uncovered.Count > 0) return 1;
}
return Manifest.Check(assets) == 0 ? 0 : 1;

static void WritePreviews(string assets, string dir)
{
    Directory.CreateDirectory(dir);
    // Missing folders are skipped, and ordinal sorting keeps the sheet order independent of
    // culture and of directory listing order.
    string[] Pick(params string[] folders) => folders
        .Select(f => Path.Combine(assets, "Images", f)).Where(Directory.Exists)
        .SelectMany(d => Directory.GetFiles(d, "*.png", SearchOption.AllDirectories)).Order(StringComparer.Ordinal).ToArray();
    Preview.Sheet(Path.Combine(dir, "players.png"), Pick("Players"), 240, 9);
    Preview.Sheet(Path.Combine(dir, "enemies.png"), Pick("Enemies", "Effects"), 300, 6);
    Preview.Sheet(Path.Combine(dir, "stages.png"), Pick("GameStage"), 300, 6);
    Preview.Sheet(Path.Combine(dir, "ui.png"), Pick("UI", "online", "Items"), 260, 10);
    Preview.Sheet(Path.Combine(dir, "cards.png"), Pick("Banners", "onlieBanners", "ClearImages", "StageNo", "EndLessBanners", "Login", "Movie_Image"), 300, 10);
}
