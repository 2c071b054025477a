using Portemina.Game.Battle;
using Portemina.Game.Platform;
using Portemina.Game.Tests.Battle;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Platform;

public class ReplayTests
{
    /// <summary>A battle played by the bot until the player is back home, recorded, with the store as the battle left it.</summary>
    sealed class RecordedBattle : IDisposable
    {
        public RecordedBattle(int mode, int seed, BotMode bot, Action<ProgressStore>? store = null, string start = "GameScene")
        {
            Run = new BattleRun(s =>
            {
                s.SetInt("secondLap", mode);
                store?.Invoke(s);
            }, bot, seed, start);
            var recorder = Run.Do(() => GameContext.Current.Recorder!);
            recorder.Finished += _ => EndStore = Run.Store.Snapshot();
            Assert.True(Run.RunUntil(() => recorder.Last != null, 900f), "the battle never ended");
            File = recorder.Last!;
        }

        public BattleRun Run { get; }
        public ReplayFile File { get; }
        public StoreSnapshot EndStore { get; private set; } = null!;
        public void Dispose() => Run.Dispose();
    }

    /// <summary>Plays a replay headless to its end; returns the verdict and the store the replay left.</summary>
    static (ReplayVerdict verdict, StoreSnapshot store) Replay(ReplayFile file)
    {
        var outer = new HeadlessHost(Path.GetTempPath());
        using var playback = ReplayPlayback.Start(file, outer, stoppable: false, withBadge: false);
        StoreSnapshot? end = null;
        playback.Check.Finished += _ => end = playback.World.Store.Snapshot();
        for (int i = 0; i < file.Outcome.Frames + 10 && !playback.World.Ended; i++) playback.World.Step(1 / 60f);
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
        Assert.NotEmpty(b.File.Inputs);

        // through the file, as a player's would come back
        var (verdict, store) = Replay(ReplayFile.FromBytes(b.File.ToBytes()));

        Assert.True(verdict.Matches, verdict.Summary);
        Assert.True(store.SameAs(b.EndStore), string.Join("\n", store.Differences(b.EndStore)));
    }
}
