using Portemina.ArtGen;

var assets = Path.GetFullPath(args.Length > 0 ? args[0] : "assets");
Draw.LoadFace(assets);
var o = new Output(assets);
foreach (var outfit in Hero.Roster)
    foreach (var (pose, n) in new[] { (Pose.Center, "center"), (Pose.Left, "left"), (Pose.Right, "right") })
        o.Png($"Images/Players/{outfit.Name}/{n}", Hero.W, Hero.H, c => Hero.Figure(c, outfit, pose));
Enemies.WriteAll(o);
Stages.WriteAll(o);
Buttons.WriteAll(o);
Cards.WriteAll(o);
Console.WriteLine($"{o.Written.Count} pictures, {o.Bytes} bytes");
Preview.Sheet("/tmp/sheet_enemies.png", Directory.GetFiles(Path.Combine(assets, "Images/Enemies"), "*.png").Order(StringComparer.Ordinal).ToList(), 300, 6);
Preview.Sheet("/tmp/sheet_stages.png", Directory.GetFiles(Path.Combine(assets, "Images/GameStage"), "*.png").Order(StringComparer.Ordinal).ToList(), 300, 6);
Preview.Sheet("/tmp/sheet_ui.png", Directory.GetFiles(Path.Combine(assets, "Images/UI"), "*.png").Concat(Directory.GetFiles(Path.Combine(assets, "Images/online"), "*.png")).Order(StringComparer.Ordinal).ToList(), 260, 8);
Preview.Sheet("/tmp/sheet_players.png", Directory.GetFiles(Path.Combine(assets, "Images/Players"), "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList(), 240, 9);
string[] Pick(params string[] dirs) => dirs.SelectMany(d => Directory.GetFiles(Path.Combine(assets, "Images", d), "*.png")).Order(StringComparer.Ordinal).ToArray();
Preview.Sheet("/tmp/sheet_cards.png", Pick("Items", "StageNo", "EndLessBanners").Concat(Pick("UI").Where(f => !Path.GetFileName(f).Contains("button"))).ToList(), 260, 8);
Preview.Sheet("/tmp/sheet_banners.png", Pick("Banners", "onlieBanners", "ClearImages").ToList(), 300, 8);
