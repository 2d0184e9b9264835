namespace Tarnwick.Platform;

public sealed partial class SettingsStore
{
    /// <summary>
    /// Copies every key the store holds now into <paramref name="ints"/> and <paramref name="texts"/> (a replay keeps
    /// the saved state its run started from, to play it on a <see cref="ReadOnlyWith"/> store).
    /// </summary>
    public void CopyTo(IDictionary<string, int> ints, IDictionary<string, string> texts)
    {
        ArgumentNullException.ThrowIfNull(ints);
        ArgumentNullException.ThrowIfNull(texts);
        lock (gate)
        {
            foreach (var (key, e) in values)
            {
                if (e.IsInt) ints[key] = e.Int;
                else texts[key] = e.Text!;
            }
        }
    }
}
