namespace Portemina.Runtime;

/// <summary>The one seeded random generator of a game.</summary>
public sealed class GameRandomSource
{
    System.Random _rng;
    public GameRandomSource(int seed) { Seed = seed; _rng = new System.Random(seed); }
    public int Seed { get; private set; }
    public void Reseed(int seed) { Seed = seed; _rng = new System.Random(seed); }

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="max"/>; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : min + _rng.Next(max - min);
    /// <summary>A float from min to max, both included.</summary>
    public float Range(float min, float max) => min + (max - min) * (float)_rng.NextDouble();
    public float value => (float)_rng.NextDouble();
}

/// <summary>Shortcuts to the running world's generator.</summary>
public static class GameRandom
{
    public static int Range(int min, int max) => GameWorld.Current.Random.Range(min, max);
    public static float Range(float min, float max) => GameWorld.Current.Random.Range(min, max);
    public static float value => GameWorld.Current.Random.value;
}
