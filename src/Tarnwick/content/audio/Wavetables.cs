namespace Tarnwick.Content.Audio;

/// <summary>
/// Band-limited single-cycle tables of each wave shape, one per octave of fundamental. A table holds only the
/// partials that stay under <see cref="TopHz"/> for every fundamental up to its octave's top, so a note read
/// from the table for its highest pitch has nothing above Nyquist to fold back (no aliasing on high notes).
/// </summary>
internal static class Wavetables
{
    /// <summary>Samples per cycle (a power of two); one guard sample follows for interpolation.</summary>
    public const int Size = 2048;

    /// <summary>No partial is made above this: under Nyquist at <see cref="Synth.SampleRate"/>, and above hearing for most.</summary>
    public const float TopHz = 18000f;

    /// <summary>Top fundamental of the lowest table, in Hz; each table above doubles it.</summary>
    private const float LowestTopHz = 40f;

    private const int Octaves = 10;

    private static readonly float[] sine = BuildSine();
    private static readonly float[] silence = new float[Size + 1];
    private static readonly Lazy<float[][]>[] byWave =
    [
        new(() => BuildOctaves(Wave.Square)),
        new(() => BuildOctaves(Wave.Triangle)),
        new(() => BuildOctaves(Wave.Saw)),
        new(() => BuildOctaves(Wave.Pulse)),
    ];

    /// <summary>
    /// The table to play <paramref name="wave"/> with for a note that reaches at most <paramref name="maxHz"/>.
    /// A note at or above <see cref="TopHz"/> would only alias, so it gets silence.
    /// </summary>
    public static float[] For(Wave wave, float maxHz)
    {
        if (!(maxHz < TopHz)) return silence;
        if (wave == Wave.Sine) return sine;
        int octave = 0;
        float top = LowestTopHz;
        while (top < maxHz && octave < Octaves - 1)
        {
            top *= 2f;
            octave++;
        }
        if (top < maxHz) return sine;
        return byWave[(int)wave - 1].Value[octave];
    }

    /// <summary>Reads a table at a phase in [0, 1) with linear interpolation.</summary>
    public static float Read(float[] table, double phase)
    {
        double x = phase * Size;
        int i = (int)x;
        float frac = (float)(x - i);
        float a = table[i];
        return a + (table[i + 1] - a) * frac;
    }

    private static float[] BuildSine()
    {
        var t = new float[Size + 1];
        for (int i = 0; i <= Size; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / Size);
        return t;
    }

    private static float[][] BuildOctaves(Wave wave)
    {
        var tables = new float[Octaves][];
        float top = LowestTopHz;
        for (int o = 0; o < Octaves; o++)
        {
            int partials = Math.Min((int)(TopHz / top), Size / 2 - 1);
            tables[o] = Build(wave, Math.Max(partials, 1));
            top *= 2f;
        }
        return tables;
    }

    /// <summary>
    /// Sums the wave's Fourier series up to <paramref name="partials"/>. The partials near the top are tapered
    /// (Lanczos sigma), which keeps the edges from ringing harshly where the series is cut.
    /// </summary>
    private static float[] Build(Wave wave, int partials)
    {
        var sum = new double[Size];
        const int quarter = Size / 4;
        const int mask = Size - 1;
        for (int h = 1; h <= partials; h++)
        {
            double sin, cos;
            switch (wave)
            {
                case Wave.Square:
                    if (h % 2 == 0) continue;
                    sin = 4 / (Math.PI * h);
                    cos = 0;
                    break;
                case Wave.Triangle:
                    if (h % 2 == 0) continue;
                    sin = (((h - 1) / 2) % 2 == 0 ? 8 : -8) / (Math.PI * Math.PI * h * h);
                    cos = 0;
                    break;
                case Wave.Saw:
                    sin = (h % 2 == 1 ? 2 : -2) / (Math.PI * h);
                    cos = 0;
                    break;
                default:
                    // A pulse high for a quarter of the cycle, without its offset (scaled to peak near 1): hollow, reedy.
                    const double duty = 0.25, scale = 2.0 / 3.0;
                    sin = scale * 2 / (Math.PI * h) * (1 - Math.Cos(2 * Math.PI * h * duty));
                    cos = scale * 2 / (Math.PI * h) * Math.Sin(2 * Math.PI * h * duty);
                    break;
            }
            double x = Math.PI * h / (partials + 1);
            double sigma = Math.Sin(x) / x;
            sin *= sigma;
            cos *= sigma;
            for (int i = 0; i < Size; i++)
            {
                int k = (h * i) & mask;
                sum[i] += sin * sine[k] + cos * sine[(k + quarter) & mask];
            }
        }
        var t = new float[Size + 1];
        for (int i = 0; i < Size; i++) t[i] = (float)sum[i];
        t[Size] = t[0];
        return t;
    }
}
