namespace Tarnwick;

/// <summary>An entry of a level record's weighted list (towers, boosters, obstacles).</summary>
public interface IWeightedEntry
{
    float Frequency { get; }
}
