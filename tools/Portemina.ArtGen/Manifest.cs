using System.Text;

namespace Portemina.ArtGen;

/// <summary>Every resource the game loads by path, built from the game's own naming rules, and the check that they exist.</summary>
internal static class Manifest
{
    /// <summary>
    /// These names become folder and file names below and must match Hero.Roster, whose order they
    /// also follow.
    /// </summary>
    public static readonly string[] Characters =
        ["underwear", "tights", "jeans", "maid", "doctor", "military", "swat", "suit", "army", "sailor", "underwear2"];

    // Buttons lettered per language: the game shows "name_english" / "name_korean" in place of "name" where one exists.
    static readonly string[] LetteredButtons =
        ["button_center", "button_right", "button_left", "button_jump", "button_pan", "button_tuno", "button_restart", "button_share",
         "button_review", "button_book", "button_lobby", "button_kettei", "button_start", "button_start_black", "button_pantu", "button_noreason", "button_okonai", "button_back",
         "start", "start_tuduki", "freematch", "friendmatch"];

    // Other pictures with words on them, lettered per language the same way.
    static readonly string[] LetteredFolders =
        ["Images/ClearImages/", "Images/Banners/", "Images/EndLessBanners/", "Images/Login/", "Images/Movie_Image/Movie_",
         "Images/Movie_Image/tovik_movie", "Images/StageNo/"];

    static readonly string[] LetteredPictures =
        ["message_pan", "message_tuno", "match_win", "match_lose", "match_draw", "card_muteki", "card_coin", "card_life", "card_hazure"];

    /// <summary>
    /// Decides from the path alone whether a picture has language variants. A wrong answer makes
    /// Check demand files that should not exist, or overlook ones that should.
    /// </summary>
    static bool Lettered(string path)
    {
        // These are plain prefixes, not whole folders: "Images/Movie_Image/Movie_" takes in
        // Movie_OP_1 and Movie_0 to Movie_12 but leaves out hint and keyword beside them.
        if (LetteredFolders.Any(f => path.StartsWith(f, StringComparison.Ordinal))) return true;
        var name = Path.GetFileName(path);
        // Only numbered pictures count: back_7 leaves "7" and passes, while back_english leaves
        // "english", fails to parse and goes on to the tests below.
        if (path.StartsWith("Images/UI/back_", StringComparison.Ordinal) && int.TryParse(name["back_".Length..], out _)) return true;
        // Cuts at the first underscore only, so Off_button_start_black becomes button_start_black
        // and both button states share one entry in the list.
        if (name.StartsWith("On_", StringComparison.Ordinal) || name.StartsWith("Off_", StringComparison.Ordinal)) name = name[(name.IndexOf('_') + 1)..];
        return (path.StartsWith("Images/UI/", StringComparison.Ordinal) || path.StartsWith("Images/online/", StringComparison.Ordinal))
            && (LetteredButtons.Contains(name) || LetteredPictures.Contains(name));
    }

    /// <summary>
    /// A lettered path yields three entries, such as Images/StageNo/No.1 with its _english and
    /// _korean forms; the plain name is the Japanese picture.
    /// </summary>
    public static IEnumerable<string> Images() =>
        GameImages().SelectMany(p => Lettered(p) ? new[] { p, p + "_english", p + "_korean" } : new[] { p });

    static IEnumerable<string> GameImages()
    {
        foreach (var name in Characters)
        {
            foreach (var lane in new[] { "center", "left", "right" }) yield return $"Images/Players/{name}/{lane}";
            yield return "Images/ClearImages/clear_" + name;
            yield return "Images/Banners/" + name + "_\u30CF\u3099\u30CA\u30FC";   // ハ + U+3099 + ナー
            yield return "Images/onlieBanners/" + name;
        }
        var dragon = "\u30C8\u3099\u30E9\u30B3\u3099\u30F3";                          // ト U+3099 ラ コ U+3099 ン
        foreach (var e in new[] { "No.1足軽", "NO.1_2", "No.2SWAT", "No.2_2", "No.3戦車", "No3_2", "No.4" + dragon, "No4_2", "No.5" + dragon, "No5_2", "kami", "kami_left" })
            yield return "Images/Enemies/" + e;
        for (int n = 0; n <= 11; n++) yield return "Images/GameStage/stage" + n;
        yield return "Images/GameStage/duel";
        for (int n = 1; n <= 10; n++) yield return "Images/StageNo/No." + n;
        for (int n = 1; n <= 9; n++) yield return "Images/EndLessBanners/Rank" + n;   // Rank1 rides the first title's clip
        yield return "Images/UI/hukidashi";
        for (int n = 2; n <= 8; n++) yield return "Images/UI/fukisasi_" + n;
        foreach (var b in new[] { "button_center", "button_right", "button_left", "button_jump", "button_pan", "button_tuno", "button_restart",
                                  "button_share", "button_review", "button_book", "button_lobby", "button_kettei", "button_start", "button_pantu", "button_noreason", "button_okonai" })
        {
            yield return "Images/UI/On_" + b;
            yield return "Images/UI/Off_" + b;
        }
        yield return "Images/UI/On_button_start_black";
        yield return "Images/UI/Off_button_start_black";
        foreach (var b in new[] { "freematch", "friendmatch" })
        {
            yield return "Images/online/On_" + b;
            yield return "Images/online/Off_" + b;
        }
        foreach (var ui in new[] { "button_back", "button_kettei", "message_pan", "message_tuno", "start", "start_tuduki",
                                   "match_win", "match_lose", "match_draw", "card_muteki", "card_coin", "card_life", "card_hazure", "back", "back_english", "howtoplay", "howtoplay_english",
                                   "howtoplay_\u30CF\u30F3\u30AF\u3099\u30EB" })                       // ハンク U+3099 ル
            yield return "Images/UI/" + ui;
        foreach (var m in new[] { "lol", "omg", "comeon" })
        {
            yield return "Images/UI/" + m;
            yield return "Images/UI/" + m + "_korean";
            yield return "Images/UI/" + m + "_english";
        }
        for (int n = 1; n <= 11; n++) yield return "Images/UI/back_" + n;
        foreach (var (face, _, _) in HubArt.Faces)
        {
            yield return "Images/UI/On_" + face;
            yield return "Images/UI/Off_" + face;
        }
        foreach (var icon in HubArt.Icons) yield return "Images/UI/" + icon;
        foreach (var slider in new[] { "slider_track", "slider_fill", "slider_knob" }) yield return "Images/UI/" + slider;
        yield return "Images/Items/\u30CF\u30FC\u30C8";          // ハート: full heart
        yield return "Images/Items/\u30CF\u30FC\u30C83";         // ハート3: half heart
        yield return "Images/Items/\u30CF\u30FC\u30C8\uFF12";    // ハート２ (full-width digit): empty heart
        for (int n = 1; n <= 3; n++) yield return "Images/Login/login" + n;
        yield return "Images/Movie_Image/Movie_OP_1";
        for (int n = 0; n <= 12; n++) yield return "Images/Movie_Image/Movie_" + n;
        yield return "Images/Movie_Image/tovik_movie1";
        yield return "Images/Movie_Image/tovik_movie2";
        yield return "Images/Movie_Image/hint";
        yield return "Images/Movie_Image/keyword";
        foreach (var (_, pose) in Movies.HeroPoses) yield return "Images/Movie_Image/hero_" + pose;
        yield return "Images/Movie_Image/hero_armed";
        foreach (var name in Characters) yield return "Images/Movie_Image/cheer_" + name;
        foreach (var name in Enemies.Beaten) yield return "Images/Movie_Image/beaten_" + name;
    }

    public static IEnumerable<string> Sounds()
    {
        foreach (var s in new[] { "tap", "cancel", "seikai", "batu", "coin", "roulette_spin", "roulette_stop", "bonus", "fanfare", "gameover",
                                  "kirakira", "crown", "buy", "getmovie", "getjump", "match", "fire01", "fire02", "fire03", "fire04", "fire05",
                                  "kaminari", "explosion", "dodge", "recover", "muteki", "menu_loop", "title_loop", "story_loop", "battle_loop", "muteki_loop" })
            yield return "Sounds/" + s;
        for (int g = 1; g <= 3; g++)
            foreach (var v in new[] { "start", "move_left", "move_right", "damage_small", "damage_large", "defeat", "win", "gameover" })
                yield return $"Sounds/Voices/group{g}/{v}";
        foreach (var a in new[] { "right", "left", "center", "jump", "pan", "tuno" }) yield return "Sounds/Enemy/call_" + a;
    }

    /// <summary>Lists every missing or malformed resource; returns the number of problems.</summary>
    public static int Check(string assets)
    {
        int problems = 0;
        // Reports to the error stream and counts in one step, so the returned total matches the
        // lines printed.
        void Fail(string what) { Console.Error.WriteLine("MISSING/BAD: " + what); problems++; }
        int images = 0, sounds = 0;
        foreach (var path in Images())
        {
            images++;
            var file = Path.Combine(assets, path + ".png");
            // A missing file is reported once and skipped, since the header test below needs it to
            // exist.
            if (!File.Exists(file)) { Fail(path + ".png"); continue; }
            var head = new byte[8];
            using (var fs = File.OpenRead(file)) fs.ReadExactly(head);
            // Compares the first four bytes of the PNG signature; the picture's size and pixels
            // are not examined.
            if (head[0] != 0x89 || head[1] != 'P' || head[2] != 'N' || head[3] != 'G') Fail(path + ".png is not a PNG");
        }
        foreach (var path in Sounds())
        {
            sounds++;
            var file = Path.Combine(assets, path + ".wav");
            if (!File.Exists(file)) { Fail(path + ".wav"); continue; }
            var why = WavProblem(file, path.Contains("_loop", StringComparison.Ordinal));
            if (why is not null) Fail(path + ".wav: " + why);
        }
        // decomposed names must not have been stored composed by some tool on the way
        foreach (var dir in new[] { "Images/Banners", "Images/Enemies", "Images/UI" })
            foreach (var f in Directory.Exists(Path.Combine(assets, dir)) ? Directory.GetFiles(Path.Combine(assets, dir)) : [])
            {
                // This scan goes by the files on disk, not the expected list, because some file
                // systems treat composed and decomposed names as equal and File.Exists would then
                // succeed. The letters tested below are single composed characters; a name with
                // several of them is still reported once.
                var name = Path.GetFileName(f);
                if (name.Contains('バ') || name.Contains('ド') || name.Contains('ゴ') || name.Contains('グ'))
                    Fail(dir + "/" + name + " holds a composed voiced kana; the game looks it up decomposed");
            }
        // The font and its licence text are checked for existence only.
        var font = Path.Combine(assets, "Fonts", "NotoSansCJKjp-Regular-Subset.otf");
        if (!File.Exists(font)) Fail("Fonts/NotoSansCJKjp-Regular-Subset.otf");
        if (!File.Exists(Path.Combine(assets, "Fonts", "OFL.txt"))) Fail("Fonts/OFL.txt");
        Console.WriteLine($"checked {images} pictures, {sounds} sounds and the font: {(problems == 0 ? "all present" : problems + " problems")}");
        return problems;
    }

    /// <summary>
    /// Returns null when the file is acceptable, otherwise a short reason that Check prints after
    /// the path.
    /// </summary>
    static string? WavProblem(string file, bool loop)
    {
        var b = File.ReadAllBytes(file);
        if (b.Length < 44 || Encoding.ASCII.GetString(b, 0, 4) != "RIFF" || Encoding.ASCII.GetString(b, 8, 4) != "WAVE") return "not a WAV file";
        // Chunks begin after the 12-byte RIFF header. The value -1 marks that no data chunk has
        // been found, which ends as "no samples" if the format is right.
        int pos = 12, rate = 0, channels = 0, bits = 0, format = 0, data = -1;
        while (pos + 8 <= b.Length)
        {
            var id = Encoding.ASCII.GetString(b, pos, 4);
            int size = BitConverter.ToInt32(b, pos + 4);
            if (id == "fmt ")
            {
                // The chunk's content starts 8 bytes in: format code at 0, channels at 2, sample
                // rate at 4 and bits per sample at 14, hence pos + 22.
                format = BitConverter.ToInt16(b, pos + 8); channels = BitConverter.ToInt16(b, pos + 10);
                rate = BitConverter.ToInt32(b, pos + 12); bits = BitConverter.ToInt16(b, pos + 22);
            }
            else if (id == "data") { data = size; break; }
            // RIFF pads chunks of odd size with one byte: a size of 5 moves on by 8 + 5 + 1 = 14.
            // Without the pad, later chunk names would be read one byte off.
            pos += 8 + size + (size & 1);
        }
        if (format != 1 || channels != 1 || bits != 16 || (rate != 22050 && rate != 44100)) return $"want 16-bit PCM mono at 22050/44100 Hz, have format {format}, {channels} ch, {bits} bit, {rate} Hz";
        if (data <= 0) return "no samples";
        // Mono 16-bit audio takes 2 bytes per sample, so 44100 bytes at 22050 Hz last exactly 1
        // second, which is already too long for an effect. Loops of exactly 2 or 12 seconds are
        // accepted.
        double seconds = data / 2.0 / rate;
        if (!loop && seconds >= 1.0) return $"{seconds:0.00} s long (effects and voices stay under 1 s)";
        if (loop && (seconds < 2 || seconds > 12)) return $"loop of {seconds:0.00} s";
        return null;
    }
}
