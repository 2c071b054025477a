namespace Portemina.Runtime;

/// <summary>The one seeded random generator of a game.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5394", Justification = "The game's draws are seeded so that a replay draws them again; nothing secret comes from them")]
public sealed class GameRandomSource
{
    System.Random _rng;
    public GameRandomSource(int seed) { Seed = seed; _rng = new System.Random(seed); }
    public int Seed { get; private set; }
    /// <summary>Numbers drawn since the last seeding: with the seed, the generator's whole state.</summary>
    public long Draws { get; private set; }

    public void Reseed(int seed) { Seed = seed; Draws = 0; _rng = new System.Random(seed); }

    /// <summary>Puts the generator where another one stood after <paramref name="draws"/> numbers from <paramref name="seed"/>.</summary>
    public void Restore(int seed, long draws)
    {
        Reseed(seed);
        // a seeded generator takes one step per number, whatever its range
        for (long i = 0; i < draws; i++) _rng.NextDouble();
        Draws = draws;
    }

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="max"/>; min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        Draws++;
        return min + _rng.Next(max - min);
    }

    /// <summary>A float from min to max, both included.</summary>
    public float Range(float min, float max) => min + (max - min) * value;

    public float value
    {
        get
        {
            Draws++;
            return (float)_rng.NextDouble();
        }
    }
}

/// <summary>Shortcuts to the running world's generator.</summary>
public static class GameRandom
{
    public static int Range(int min, int max) => GameWorld.Current.Random.Range(min, max);
    public static float Range(float min, float max) => GameWorld.Current.Random.Range(min, max);
    public static float value => GameWorld.Current.Random.value;
}
