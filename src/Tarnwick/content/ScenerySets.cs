namespace Tarnwick;

/// <summary>
/// What each kind of scenery puts around a piece of the path, side by side: bands of land at growing distances from
/// the path (dense and small near it, sparse, big and plain far away), land deep under it, clouds, and for a sky of
/// clouds the big low puffs of its sea. Distances and sizes in units.
/// </summary>
internal static class ScenerySets
{
    /// <summary>
    /// One band of land: how far its edge lies beyond the path's edge, its radius, how much lower than the highest
    /// it may stand it hangs, the chance of one on each side of a piece, the most trees (or shrubs) and rocks on its
    /// top, and whether it is far land (fewer faces, nothing on it).
    /// </summary>
    public readonly record struct LandBand(float MinGap, float MaxGap, float MinRadius, float MaxRadius, float MinHang, float MaxHang,
        float Chance, int MaxTrees, int MaxRocks, bool Far = false);

    /// <summary>
    /// A kind's set: its bands, the land under the path (its gap is how far either side of the centre line it may
    /// lie) and its chance per piece, the land past a corner, the clouds per piece with their chance and sizes, and the
    /// sea's puffs per piece.
    /// </summary>
    public sealed record Set(LandBand[] Bands, LandBand Deep, float DeepChance, int CornerLand, int Clouds, float CloudChance,
        float MinCloud, float MaxCloud, int SeaPuffs)
    {
        /// <summary>The band that dresses corners.</summary>
        public LandBand Near => Bands[0];
    }

    private static readonly Set Islands = new(
        [
            new(2f, 14f, 3.5f, 6.5f, 0f, 4f, 0.95f, 4, 2),
            new(22f, 70f, 6f, 12f, 0f, 8f, 0.8f, 3, 1),
            new(90f, 220f, 14f, 28f, 4f, 24f, 0.6f, 0, 0, Far: true),
        ],
        Deep: new(0f, 25f, 8f, 14f, 6f, 18f, 1f, 2, 1), DeepChance: 0.35f, CornerLand: 2,
        Clouds: 1, CloudChance: 0.55f, MinCloud: 3f, MaxCloud: 6f, SeaPuffs: 0);

    private static readonly Set Clouds = new(
        [
            new(3f, 16f, 3f, 5.5f, 0f, 6f, 0.6f, 3, 1),
            new(25f, 80f, 5f, 10f, 0f, 10f, 0.55f, 2, 1),
            new(100f, 220f, 12f, 22f, 5f, 20f, 0.4f, 0, 0, Far: true),
        ],
        Deep: new(0f, 25f, 6f, 11f, 4f, 14f, 1f, 2, 0), DeepChance: 0.2f, CornerLand: 1,
        Clouds: 3, CloudChance: 0.8f, MinCloud: 3.5f, MaxCloud: 8f, SeaPuffs: 2);

    private static readonly Set Canyon = new(
        [
            new(2f, 14f, 3f, 6f, 0f, 5f, 0.9f, 3, 1),
            new(20f, 70f, 5f, 11f, 0f, 10f, 0.85f, 2, 1),
            new(85f, 220f, 14f, 30f, 5f, 30f, 0.65f, 0, 0, Far: true),
        ],
        Deep: new(0f, 0f, 1f, 1f, 0f, 0f, 0f, 0, 0), DeepChance: 0f, CornerLand: 2,
        Clouds: 1, CloudChance: 0.3f, MinCloud: 3f, MaxCloud: 6f, SeaPuffs: 0);

    public static Set For(SceneryKind kind) => kind switch
    {
        SceneryKind.CLOUDS => Clouds,
        SceneryKind.CANYON => Canyon,
        _ => Islands,
    };
}
