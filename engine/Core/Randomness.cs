namespace Engine;

/// <summary>
/// Random numbers for game and engine code: the current world's seeded generator, so a replay draws the same
/// values on every run; without a world, a generator of the same seed for this thread.
/// </summary>
public static class Randomness
{
    [ThreadStatic] private static Random? ts_NoWorld;

    public static Random Current => World.Current?.Random ?? (ts_NoWorld ??= new Random(World.RANDOM_SEED));
}
