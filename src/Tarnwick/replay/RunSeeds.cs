using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Each run's own seed: the engine's generator is seeded from it when the game scene starts, so whatever drew random
/// numbers before (menus, an earlier run) changes nothing about the run, and a replay needs only the seed. The first
/// run takes the seed the host asked for (else the engine's own); later ones draw theirs from the generator; a replay takes
/// the recorded one.
/// </summary>
public static class RunSeeds
{
    private sealed class Current(int seed)
    {
        public int Seed = seed;
        public int Runs;
    }

    private static readonly EngineLocal<Current> current = new();

    /// <summary>The seed of the run the game scene plays now (or last played); null before the first.</summary>
    public static int? Seed => current.Value?.Seed;

    /// <summary>Picks the seed of a run that starts now and seeds the engine's generator with it.</summary>
    public static int Begin(Engine engine, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        var c = current.Get(engine);
        // The first run's is the one asked for, else the engine's own: a first run plays as the engine was seeded.
        int seed = options.Replay?.Seed ?? (c == null ? options.Seed ?? engine.Random.Seed : unchecked((int)engine.Random.NextUInt()));
        if (c == null) current.Set(engine, c = new Current(seed));
        c.Seed = seed;
        c.Runs++;
        engine.Random.Reseed(seed);
        return seed;
    }
}
