using Portemina.Runtime;

namespace Portemina.Game.Platform;

/// <summary>Shows a kept replay in place of the game, which waits where it was and goes on when the replay ends.</summary>
public static class ReplayTheater
{
    /// <summary>Starts watching the replay in <paramref name="path"/>; false (and the reason in the log) when the file is refused.</summary>
    public static bool Watch(GameWorld world, string path)
    {
        ReplayFile file;
        try { file = ReplayFile.Read(path); }
        catch (ReplayRefused e)
        {
            world.Log($"Replay not played: {e.Message}");
            return false;
        }
        var playback = ReplayPlayback.Start(file, world.Host);
        playback.World.PutAway += playback.Dispose; // the replay's own data folder goes with it
        world.ShowGuest(playback.World);
        return true;
    }
}
