using Portemina.Game.Battle;
using Portemina.Game.Data;
using Portemina.Game.Platform;
using Portemina.Game.Tests.Battle;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Platform;

[Collection(WholeGameRuns.Name)]
public class ReplayTests
{
    /// <summary>A battle played by the bot until the player is back home, recorded, with the store as the battle left it.</summary>
    sealed class RecordedBattle : IDisposable
    {
        /// <summary>
        /// The mode is set before the caller's own store changes, so a callback that sets secondLap
        /// wins over the argument.
        /// </summary>
        public RecordedBattle(int mode, int seed, BotMode bot, Action<ProgressStore>? store = null, string start = "GameScene")
        {
            Run = new BattleRun(s =>
            {
                s.SetInt("secondLap", mode);
                store?.Invoke(s);
            }, bot, seed, start);
            var recorder = Run.Do(() => GameContext.Current.Recorder!);
            // The store is copied at the moment the recorder finishes, since later frames at home
            // could still change it. The handler has to be attached before RunUntil steps the
            // game, or EndStore would stay null.
            recorder.Finished += _ => EndStore = Run.Store.Snapshot();
            Assert.True(Run.RunUntil(() => recorder.Last != null, 900f), "the battle never ended");
            File = recorder.Last!;
        }

        public BattleRun Run { get; }
        public ReplayFile File { get; }
        /// <summary>
        /// Null until the recorder raises Finished; the constructor runs the battle that far, so
        /// callers see it filled.
        /// </summary>
        public StoreSnapshot EndStore { get; private set; } = null!;
        public void Dispose() => Run.Dispose();
    }

    /// <summary>Plays a replay headless to its end; returns the verdict and the store the replay left.</summary>
    static (ReplayVerdict verdict, StoreSnapshot store) Replay(ReplayFile file)
    {
        var outer = new HeadlessHost(Path.GetTempPath());
        using var playback = ReplayPlayback.Start(file, outer, stoppable: false, withBadge: false);
        var game = new HeadlessGame(playback.World, outer);
        StoreSnapshot? end = null;
        // The snapshot is taken inside the event because the playback, and its world with it, is
        // disposed when this method returns.
        playback.Check.Finished += _ => end = playback.World.Store.Snapshot();
        // The recorded frame count bounds the loop, with ten frames to spare, so a replay that
        // drifts off course fails the assert below and does not hang the run.
        for (int i = 0; i < file.Outcome.Frames + 10 && !playback.World.Ended; i++) game.Step();
        Assert.True(playback.World.Ended, "the replay never ended");
        return (playback.Verdict!, end!);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(0, 11)]
    [InlineData(1, 3)]
    [InlineData(1, 11)]
    [InlineData(3, 3)]
    [InlineData(3, 11)]
    public void A_battle_played_by_the_bot_replays_to_the_same_store_score_and_events(int mode, int seed)
    {
        using var b = new RecordedBattle(mode, seed, BotMode.Random);
        // A recording without inputs could match without proving that inputs are replayed at all.
        Assert.NotEmpty(b.File.Inputs);

        // through the file, as a player's would come back
        var (verdict, store) = Replay(ReplayFile.FromBytes(b.File.ToBytes()));

        Assert.True(verdict.Matches, verdict.Summary);
        Assert.True(store.SameAs(b.EndStore), string.Join("\n", store.Differences(b.EndStore)));
    }

    [Fact]
    public void A_whole_story_played_from_home_replays_through_its_movies_and_clear_screens()
    {
        // the battle starts from the home hub's own state (its stage choice, the fade) and ends after the clear screens
        using var b = new RecordedBattle(0, 5, BotMode.Perfect, s => { s.SetInt("movie", 20); s.SetInt("jump", 1); }, start: "MainScene");
        Assert.Equal(36, b.File.Outcome.Score);

        var bytes = b.File.ToBytes();
        Assert.InRange(bytes.Length, 100, 4096); // a few kilobytes for a whole section

        var (verdict, store) = Replay(ReplayFile.FromBytes(bytes));
        Assert.True(verdict.Matches, verdict.Summary);
        Assert.True(store.SameAs(b.EndStore));
    }

    [Fact]
    public void A_battle_continued_after_watching_the_house_ad_replays_through_the_ad()
    {
        // played by the keys: the battle is lost by letting every answer run out, continued once through the ad, lost again
        using var run = new BattleRun(s => { s.SetInt("movie", 20); s.SetInt("movieskip", 1); });
        var recorder = run.Do(() => GameContext.Current.Recorder!);
        Assert.True(run.RunUntil(() => run.Game.IsActive("RespawnButton"), 300f), "no game over with a continue");
        run.Game.RunSeconds(2f);
        // Tab moves the focus until the button has it, ten times at most. If it is never reached,
        // Enter goes to some other control and the wait for the ad fails.
        for (int i = 0; i < 10 && run.Game.Focused?.name != "RespawnButton"; i++) run.Game.Key(InputKeys.Tab);
        run.Game.Key(InputKeys.Enter);
        Assert.True(run.RunUntil(() => run.Game.IsActive("HouseAdClip"), 10f), "the ad never played");
        // Both conditions are needed: the game over scene has to be gone and the player alive
        // again before the second loss is awaited, or the first game over could be taken for the
        // second.
        Assert.True(run.RunUntil(() => !run.Game.IsLoaded("EndScene") && run.Do(() => PlayerManager.alive), 30f), "the battle never went on");
        // a checkpoint movie on the way is skipped with Esc
        Assert.True(run.RunUntil(() =>
        {
            // The key is pressed from within the condition, so it is tried each time RunUntil
            // evaluates it, however many skippable movies turn up.
            if (run.Game.IsActive("ButtonSkip")) run.Game.Key(InputKeys.Escape);
            return run.Game.IsActive("BackButton");
        }, 300f), "no second game over");
        run.Game.RunSeconds(2f);
        for (int i = 0; i < 10 && run.Game.Focused?.name != "BackButton"; i++) run.Game.Key(InputKeys.Tab);
        run.Game.Key(InputKeys.Enter);
        Assert.True(run.RunUntil(() => recorder.Last != null, 30f), "the battle never ended");

        var (verdict, _) = Replay(ReplayFile.FromBytes(recorder.Last!.ToBytes()));
        Assert.True(verdict.Matches, verdict.Summary);
    }

    [Fact]
    public void A_replay_that_is_not_played_as_recorded_says_how_it_differs()
    {
        using var b = new RecordedBattle(0, 3, BotMode.Random);
        b.File.Inputs.RemoveAt(b.File.Inputs.Count / 2);
        var (verdict, _) = Replay(b.File);
        Assert.False(verdict.Matches);
        Assert.Contains("differs", verdict.Summary, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("store", "the store differs")]
    [InlineData("events", "other events were sent")]
    [InlineData("score", "the score is")]
    public void A_replay_whose_outcome_differs_in_one_thing_alone_is_told_that_thing_alone(string what, string reason)
    {
        var file = ReplayFile.FromBytes(Sample);
        var o = file.Outcome;
        static byte[] Flipped(byte[] hash) { var h = (byte[])hash.Clone(); h[0] ^= 1; return h; }
        file.Outcome = what switch
        {
            "store" => o with { StoreHash = Flipped(o.StoreHash) },
            "events" => o with { EventsHash = Flipped(o.EventsHash) },
            _ => o with { Score = o.Score + 1 },
        };
        var (verdict, _) = Replay(ReplayFile.FromBytes(file.ToBytes()));
        Assert.False(verdict.Matches, verdict.Summary);
        Assert.StartsWith("The replay differs from the recorded battle: " + reason, verdict.Summary, StringComparison.Ordinal);
        Assert.DoesNotContain(";", verdict.Summary, StringComparison.Ordinal); // nothing else is said to differ
    }

    /// <summary>
    /// Recorded once for the class, as it costs a whole battle, and shared by the tests below. They
    /// clone it or take a slice, which copies, and must not write to it. If the recording fails,
    /// each test that reads it fails with a type initialization error.
    /// </summary>
    static readonly byte[] Sample = SampleBytes();

    static byte[] SampleBytes()
    {
        using var b = new RecordedBattle(3, 3, BotMode.Random);
        return b.File.ToBytes();
    }

    [Theory]
    [InlineData(0, "not a replay")]         // the mark
    [InlineData(4, "format")]               // the version
    [InlineData(7, "length")]               // the body's length
    [InlineData(20, "checksum")]            // the body
    [InlineData(-40, "checksum")]           // the end of the body
    [InlineData(-1, "checksum")]            // the checksum itself
    public void A_flipped_byte_is_refused_with_its_reason(int at, string reason)
    {
        var bytes = (byte[])Sample.Clone();
        int i = at < 0 ? bytes.Length + at : at;
        bytes[i] ^= 0x5A;
        var e = Assert.Throws<ReplayRefused>(() => ReplayFile.FromBytes(bytes, "kept.pmreplay"));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("kept.pmreplay", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Files_that_are_not_whole_replays_are_refused()
    {
        Assert.Contains("not a replay", Assert.Throws<ReplayRefused>(() => ReplayFile.FromBytes(Convert.FromBase64String("iVBORw0KGgo="))).Message, StringComparison.Ordinal);
        Assert.Contains("ends early", Assert.Throws<ReplayRefused>(() => ReplayFile.FromBytes(Sample[..12])).Message, StringComparison.Ordinal);
        Assert.Contains("length", Assert.Throws<ReplayRefused>(() => ReplayFile.FromBytes(Sample[..^5])).Message, StringComparison.Ordinal);
        Assert.Contains("no such file", Assert.Throws<ReplayRefused>(() => ReplayFile.Read(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".pmreplay"))).Message, StringComparison.Ordinal);

        // a body that checks out but does not read as a replay
        var bytes = (byte[])Sample.Clone();
        var junk = new byte[bytes.Length - 42];
        new Random(1).NextBytes(junk);
        junk.CopyTo(bytes, 10);
        System.Security.Cryptography.SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32), bytes.AsSpan(bytes.Length - 32));
        Assert.Contains("damaged", Assert.Throws<ReplayRefused>(() => ReplayFile.FromBytes(bytes)).Message, StringComparison.Ordinal);
    }

    /// <summary>The sample as a player's file, changed by <paramref name="craft"/> and written back with a correct hash.</summary>
    static byte[] Crafted(Action<ReplayFile> craft)
    {
        var file = ReplayFile.FromBytes(Sample);
        craft(file);
        return file.ToBytes();
    }

    public static TheoryData<string, string> CraftedReplays => new()
    {
        { "unknown scene", "scene" },
        { "empty scene", "scene" },
        { "draws of 2^62", "draws" },
        { "a day of frames", "frames" },
        { "a 30 MB string", "text" },
        { "4 million store values", "store" },
        { "unknown language", "language" },
        { "a stopped fixed step", "clock" },
        { "a clock that is not a number", "clock" },
        { "a negative event count", "events" },
        { "a start at the end of the calendar", "year" },
    };

    static void Craft(ReplayFile f, string what)
    {
        switch (what)
        {
            case "unknown scene": f.Scene = "Nowhere"; break;
            case "empty scene": f.Scene = ""; break;
            case "draws of 2^62": f.Draws = 1L << 62; break;
            case "a day of frames": f.Outcome = f.Outcome with { Frames = int.MaxValue }; break;
            case "a 30 MB string": f.Store.Strings["passlog1"] = new string('a', 30 << 20); break;
            case "4 million store values":
                for (int i = 0; f.Store.Ints.Count < 4_000_000; i++) f.Store.Ints.TryAdd(i.ToString("x7", System.Globalization.CultureInfo.InvariantCulture), i);
                break;
            case "unknown language": f.Language = "xx"; break;
            case "a stopped fixed step": f.Clock = f.Clock with { FixedDeltaTime = 0f }; break;
            case "a clock that is not a number": f.Clock = f.Clock with { TimeScale = float.NaN }; break;
            case "a negative event count": f.Outcome = f.Outcome with { EventCount = -1 }; break;
            case "a start at the end of the calendar": f.StartedAt = DateTime.MaxValue.AddSeconds(-1); break; // its clock would run off the end
        }
    }

    [Theory]
    [MemberData(nameof(CraftedReplays))]
    public void A_crafted_replay_with_a_correct_hash_is_refused_with_its_reason_before_it_plays(string what, string reason)
    {
        var bytes = Crafted(f => Craft(f, what));
        var e = Assert.Throws<ReplayRefused>(() => ReplayFile.FromBytes(bytes, "crafted.pmreplay"));
        Assert.StartsWith("crafted.pmreplay", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_ends_at_its_recorded_frames_even_when_its_battle_never_began()
    {
        var file = ReplayFile.FromBytes(Sample);
        file.Scene = "MainScene"; // made in memory: a file naming it is refused
        file.Inputs.Clear();
        file.Outcome = file.Outcome with { Frames = 120 };
        var (verdict, _) = Replay(file);
        Assert.False(verdict.Matches);
        Assert.Contains("never began", verdict.Summary, StringComparison.Ordinal);
    }

    [Fact]
    public void The_random_generator_restored_from_seed_and_draws_goes_on_as_the_original()
    {
        var a = new GameRandomSource(42);
        // Whole-number and float draws are mixed, 74 calls in all, so the draw count has to be
        // right for both kinds.
        for (int i = 0; i < 37; i++) { a.Range(0, 3); a.Range(0f, 1f); }
        // It starts from another seed on purpose: Restore has to replace the seed as well as skip
        // the draws.
        var b = new GameRandomSource(0);
        b.Restore(42, a.Draws);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
    }
}

[Collection(WholeGameRuns.Name)]
public class KeptReplayTests
{
    [Fact]
    public void A_filed_high_score_keeps_its_replay_and_the_records_panel_plays_it_in_place_of_the_home_screen()
    {
        using var b = new BattleRun(s => { s.SetInt("secondLap", 3); s.SetInt("movie", 3); }, BotMode.Random, seed: 3);
        var recorder = b.Do(() => GameContext.Current.Recorder!);
        Assert.True(b.RunUntil(() => recorder.Last != null && b.Game.IsLoaded("MainScene"), 600f), "the endless battle never came home");
        b.Do(() => b.World.FindIncludingInactive("Bot")!.SetActive(false));
        var kept = Assert.Single(Directory.GetFiles(Path.Combine(b.DataPath, "replays")));
        Assert.Matches($"endless-{recorder.Last!.Outcome.Score:D4}-", Path.GetFileName(kept));

        // home: the login bonus, then the records and their endless tab, by keys alone
        b.Game.RunSeconds(2f);
        Press(b, "LoginClose");
        Press(b, "ButtonRecords");
        Press(b, "EndlessTab");
        Press(b, "Watch");

        var guest = b.World.Guest;
        Assert.NotNull(guest);
        int homeFrame = b.World.Time.frameCount;
        b.Game.RunSeconds(2f);
        Assert.Equal(homeFrame, b.World.Time.frameCount); // the home screen waits
        Assert.True(b.Do(() => b.World.Audio.Suspended));
        Assert.NotNull(guest!.FindIncludingInactive("ReplayBadge"));
        Assert.True(guest.Scenes.IsLoaded("GameScene"));

        var folder = guest.Statics<GameContext>().Playback!.Folder;
        Assert.True(Directory.Exists(folder));
        b.Game.Key(InputKeys.Escape); // the viewer's key stops the replay; it is not the replayed battle's
        b.Game.Step();
        Assert.Null(b.World.Guest);
        Assert.False(Directory.Exists(folder)); // the replay's own data went with it
        Assert.False(b.Do(() => b.World.Audio.Suspended));
        Assert.Equal("Watch", b.Game.Focused?.name); // the focus is where it was
        Assert.True(b.Game.IsActive("RecordsPanel"));

        // watched to the end, the replay matches the battle and the game goes on
        var coins = b.Store.GetInt("coin");
        Press(b, "Watch");
        var second = b.World.Guest!.Statics<GameContext>().Playback!.Folder;
        Assert.True(b.RunUntil(() => b.World.Guest == null, 900f), "the replay never ended");
        Assert.Contains(b.Game.Host.LogLines, l => l.Contains("The replay matches the recorded battle", StringComparison.Ordinal));
        Assert.Equal(coins, b.Store.GetInt("coin")); // what the replayed battle paid stays in the replay
        Assert.Single(Directory.GetFiles(Path.Combine(b.DataPath, "replays")));
        Assert.False(Directory.Exists(second));
    }

    [Fact]
    public void A_kept_replay_that_cannot_be_read_is_refused_on_the_records_panel()
    {
        using var b = new BattleRun(s => { s.SetInt("secondLap", 3); s.SetInt("movie", 3); }, BotMode.Random, seed: 3);
        var recorder = b.Do(() => GameContext.Current.Recorder!);
        Assert.True(b.RunUntil(() => recorder.Last != null && b.Game.IsLoaded("MainScene"), 600f));
        b.Do(() => b.World.FindIncludingInactive("Bot")!.SetActive(false));
        var kept = Directory.GetFiles(Path.Combine(b.DataPath, "replays")).Single();
        File.WriteAllBytes(kept, File.ReadAllBytes(kept)[..^3]);

        b.Game.RunSeconds(2f);
        Press(b, "LoginClose");
        Press(b, "ButtonRecords");
        Press(b, "EndlessTab");
        Press(b, "Watch");

        Assert.Null(b.World.Guest);
        Assert.True(b.Game.IsActive(Portemina.Game.Results.RecordsPanel.RefusedName));
        Assert.Contains(b.Game.Host.LogLines, l => l.Contains("Replay not played", StringComparison.Ordinal) && l.Contains("damaged", StringComparison.Ordinal));
    }

    static void Press(BattleRun b, string name)
    {
        // Does nothing if the control already has the focus. Unlike the loops in the ad test, the
        // focus is asserted before Enter, so a missing control fails here by name; the half second
        // after it gives the panel time to react.
        for (int i = 0; i < 40 && b.Game.Focused?.name != name; i++) b.Game.Key(InputKeys.Tab);
        Assert.Equal(name, b.Game.Focused?.name);
        b.Game.Key(InputKeys.Enter);
        b.Game.RunSeconds(0.5f);
    }

    [Fact]
    public void A_table_keeps_the_replays_of_the_scores_it_lists_and_lets_the_others_go()
    {
        var folder = Path.Combine(Path.GetTempPath(), "portemina-shelf-" + Guid.NewGuid().ToString("N"));
        var store = new ProgressStore(Path.Combine(folder, "progress.json"), _ => { });
        var shelf = new ReplayShelf(Path.Combine(folder, "replays"));
        try
        {
            int[] scores = { 5, 9, 3, 9, 12, 1, 7, 8, 2, 6, 4, 10 };
            for (int i = 0; i < scores.Length; i++)
            {
                var before = store.Snapshot();
                HighScores.File(store, ScoreTable.Endless, scores[i]);
                var file = new ReplayFile { StartedAt = new DateTime(2026, 1, 1).AddMinutes(i) };
                foreach (var (table, score) in ReplayShelf.Filed(before, store.Snapshot()))
                    shelf.Keep(file, table, score, store.Snapshot(), _ => { });
            }

            var listed = HighScores.Read(store, ScoreTable.Endless);
            Assert.Equal(new[] { 12, 10, 9, 9, 8, 7, 6, 5, 4, 3 }, listed);
            Assert.Equal(10, Directory.GetFiles(shelf.Folder).Length); // 1 and 2 fell off the table, and their replays with them
            var rows = Enumerable.Range(1, 10).Select(r => shelf.Find(ScoreTable.Endless, listed, r)).ToList();
            Assert.All(rows, Assert.NotNull);
            Assert.Equal(10, rows.Distinct().Count()); // the two 9s have a replay each
            Assert.All(rows.Zip(listed), p => Assert.Contains($"-{p.Second:D4}-", p.First, StringComparison.Ordinal));
            Assert.Null(shelf.Find(ScoreTable.Section1, HighScores.Read(store, ScoreTable.Section1), 1));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
