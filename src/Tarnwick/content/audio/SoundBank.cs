namespace Tarnwick.Content.Audio;

/// <summary>
/// The game's eighteen sound effects, synthesised in code (mono, <see cref="Synth.SampleRate"/> Hz, floats within
/// ±<see cref="Synth.PeakCeiling"/>). Each render builds fresh data; <see cref="GameAudio"/> caches the clips
/// made from them. Every effect is brought to the same loudness; the trims in dB set the balance between them
/// (a click should not be as loud as an explosion).
/// </summary>
internal static class SoundBank
{
    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static readonly Partial[] Glass = [new(2f, 0.35f, 14f), new(3f, 0.18f, 22f), new(4.2f, 0.08f, 30f)];

    private static readonly Patch Sparkle = new()
    {
        Wave = Wave.Sine, Gain = 0.6f, Attack = 0.002f, Decay = 14f, Release = 0.06f, Partials = Glass,
    };

    public static readonly Effect Button = new("button", 0.08f, -4f, s =>
    {
        // A soft rounded pop that rises a little: friendly, never sharp.
        s.Tone(0f, 0.07f, 520f, 900f, Wave.Sine, 0.8f, attack: 0.002f, decay: 40f);
        s.Tone(0f, 0.03f, 1800f, 1500f, Wave.Triangle, 0.2f, attack: 0.001f, decay: 90f);
    });

    public static readonly Effect CollectCoinItem = new("collectCoinItem", 0.32f, -2f, s =>
    {
        // Two bright notes a fourth apart; the second rings on, with a glassy octave over it.
        s.Tone(0f, 0.07f, Hz(83), Hz(83), Wave.Square, 0.5f, decay: 12f, cutoffHz: 3500f, cutoffEnvHz: 5000f, cutoffDecay: 20f);
        s.Tone(0.065f, 0.25f, Hz(88), Hz(88), Wave.Square, 0.5f, decay: 10f, cutoffHz: 3000f, cutoffEnvHz: 6000f, cutoffDecay: 14f);
        s.Play(Sparkle, 0.065f, 0.2f, Hz(100), Hz(100), 0.25f, 0f);
    });

    public static readonly Effect EnableMagnetMode = new("enableMagnetMode", 0.5f, -1f, s =>
    {
        // A rising hum that wobbles, as if the field were pulling.
        s.Tone(0f, 0.48f, 220f, 660f, Wave.Saw, 0.5f, attack: 0.03f, decay: 3f, vibratoHz: 14f, vibratoDepth: 0.03f,
            cutoffHz: 900f, cutoffEnvHz: 0f, detuneCents: 12f);
        s.Tone(0f, 0.48f, 440f, 1320f, Wave.Triangle, 0.35f, attack: 0.03f, decay: 4f, vibratoHz: 14f, vibratoDepth: 0.03f);
        s.Noise(0.05f, 0.4f, 1500f, 5000f, 0.12f, attack: 0.1f, decay: 5f, filter: NoiseFilter.BandPass, q: 2f);
    });

    public static readonly Effect EnableShieldMode = new("enableShieldMode", 0.7f, -2f, s =>
    {
        int[] chord = [72, 76, 79, 84];
        for (int i = 0; i < chord.Length; i++)
        {
            float pan = -0.4f + 0.27f * i;
            s.Tone(i * 0.04f, 0.6f - i * 0.04f, Hz(chord[i]), Hz(chord[i]), Wave.Triangle, 0.3f, attack: 0.015f, decay: 4f,
                vibratoHz: 7f, vibratoDepth: 0.006f, detuneCents: 8f, pan: pan);
        }
        // A whoosh up as the bubble closes.
        s.Noise(0f, 0.35f, 800f, 6000f, 0.15f, attack: 0.12f, decay: 6f, filter: NoiseFilter.BandPass, q: 1.5f);
    });

    public static readonly Effect TowerTakeDamage = new("towerTakeDamage", 0.14f, -3f, s =>
    {
        // A dull metallic clank: a falling body, an inharmonic ring and a scrape of noise.
        s.Tone(0f, 0.12f, 260f, 140f, Wave.Square, 0.45f, attack: 0.001f, decay: 28f, cutoffHz: 900f, cutoffEnvHz: 2500f, cutoffDecay: 40f);
        s.Tone(0f, 0.1f, 1870f, 1870f, Wave.Sine, 0.18f, attack: 0.001f, decay: 35f);
        s.Tone(0f, 0.08f, 2710f, 2710f, Wave.Sine, 0.12f, attack: 0.001f, decay: 45f);
        s.Noise(0f, 0.06f, 3000f, 1500f, 0.5f, attack: 0.001f, decay: 50f, filter: NoiseFilter.BandPass, q: 1.2f);
    });

    public static readonly Effect TowerExplode = new("towerExplode", 0.9f, 0f, s =>
    {
        s.Noise(0f, 0.88f, 5000f, 180f, 1f, attack: 0.002f, decay: 4.5f);
        s.Tone(0f, 0.6f, 120f, 35f, Wave.Sine, 1.1f, attack: 0.002f, decay: 5f);
        s.Tone(0f, 0.25f, 70f, 40f, Wave.Triangle, 0.5f, attack: 0.002f, decay: 9f);
        // Debris crackling after the blast.
        float[] at = [0.07f, 0.13f, 0.22f, 0.3f, 0.41f];
        for (int i = 0; i < at.Length; i++)
        {
            s.Noise(at[i], 0.04f, 4000f - 400f * i, 2000f, 0.25f, attack: 0.001f, decay: 70f, filter: NoiseFilter.BandPass, q: 1.5f, pan: i % 2 == 0 ? -0.3f : 0.3f);
        }
    });

    public static readonly Effect WallTakeDamage = new("wallTakeDamage", 0.11f, -3f, s =>
    {
        // A knock on brick: a short low thump and a dry tick of grit.
        s.Tone(0f, 0.1f, 190f, 95f, Wave.Sine, 0.9f, attack: 0.001f, decay: 32f);
        s.Tone(0f, 0.05f, 380f, 190f, Wave.Triangle, 0.3f, attack: 0.001f, decay: 60f);
        s.Noise(0f, 0.05f, 1800f, 900f, 0.45f, attack: 0.001f, decay: 70f, filter: NoiseFilter.BandPass, q: 1f);
    });

    public static readonly Effect WallExplode = new("wallExplode", 0.75f, 0f, s =>
    {
        s.Noise(0f, 0.7f, 2500f, 150f, 1f, attack: 0.002f, decay: 6f);
        s.Tone(0f, 0.35f, 110f, 45f, Wave.Sine, 0.9f, attack: 0.002f, decay: 8f);
        // Bricks clattering down after the break, each a little lower.
        float[] at = [0.08f, 0.15f, 0.21f, 0.3f, 0.37f, 0.47f];
        for (int i = 0; i < at.Length; i++)
        {
            float hz = 2200f - 180f * i;
            s.Noise(at[i], 0.05f, hz, hz * 0.7f, 0.4f, attack: 0.001f, decay: 60f, filter: NoiseFilter.BandPass, q: 2f, pan: (i % 3 - 1) * 0.35f);
            s.Tone(at[i], 0.04f, hz * 0.25f, hz * 0.2f, Wave.Sine, 0.2f, attack: 0.001f, decay: 80f);
        }
    });

    public static readonly Effect CollectBooster = new("collectBooster", 0.45f, -2f, s =>
    {
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            s.Tone(i * 0.055f, 0.16f, Hz(notes[i]), Hz(notes[i]), Wave.Pulse, 0.45f, decay: 12f, cutoffHz: 2500f, cutoffEnvHz: 5000f, cutoffDecay: 18f);
        }
        s.Play(Sparkle, 0.165f, 0.2f, Hz(96), Hz(96), 0.3f, 0f);
    });

    public static readonly Effect BoosterMax = new("boosterMax", 0.3f, -5f, s =>
    {
        // A booster that changes nothing: two soft, level blips, the second no higher, over a muffled knock.
        s.Tone(0f, 0.08f, Hz(67), Hz(67), Wave.Triangle, 0.5f, attack: 0.003f, decay: 22f, cutoffHz: 1800f);
        s.Tone(0.1f, 0.16f, Hz(67), Hz(66), Wave.Triangle, 0.5f, attack: 0.003f, decay: 14f, cutoffHz: 1500f);
        s.Tone(0f, 0.06f, 160f, 120f, Wave.Sine, 0.35f, attack: 0.001f, decay: 45f);
    });

    public static readonly Effect PlayerHit = new("playerHit", 0.22f, -3f, s =>
    {
        // A bullet on the runner: a short falling thud with a buzzy edge, quick enough for steady fire.
        s.Tone(0f, 0.18f, 330f, 110f, Wave.Square, 0.5f, attack: 0.001f, decay: 22f, cutoffHz: 1200f, cutoffEnvHz: 2500f, cutoffDecay: 30f);
        s.Tone(0f, 0.12f, 150f, 70f, Wave.Sine, 0.8f, attack: 0.001f, decay: 26f);
        s.Noise(0f, 0.07f, 2500f, 900f, 0.35f, attack: 0.001f, decay: 55f, filter: NoiseFilter.BandPass, q: 1.4f);
    });

    public static readonly Effect GetReady = new("getReady", 0.6f, -2f, s =>
    {
        // Back in the run: two quick rising notes and a bright third, like a count to go.
        s.Tone(0f, 0.1f, Hz(72), Hz(72), Wave.Pulse, 0.4f, decay: 14f, cutoffHz: 2500f, cutoffEnvHz: 3000f, cutoffDecay: 20f);
        s.Tone(0.14f, 0.1f, Hz(76), Hz(76), Wave.Pulse, 0.4f, decay: 14f, cutoffHz: 2500f, cutoffEnvHz: 3000f, cutoffDecay: 20f);
        s.Tone(0.28f, 0.3f, Hz(84), Hz(84), Wave.Square, 0.35f, decay: 6f, vibratoHz: 6f, vibratoDepth: 0.006f, cutoffHz: 3000f, detuneCents: 6f);
        s.Play(Sparkle, 0.3f, 0.2f, Hz(96), Hz(96), 0.2f, 0f);
    });

    public static readonly Effect PlayerDied = new("playerDied", 0.85f, -1f, s =>
    {
        // A sinking wail that closes up as it falls, over a short hit.
        s.Tone(0f, 0.82f, 440f, 90f, Wave.Square, 0.55f, attack: 0.008f, decay: 2.5f, vibratoHz: 7f, vibratoDepth: 0.03f,
            cutoffHz: 600f, cutoffEnvHz: 3000f, cutoffDecay: 3f);
        s.Tone(0f, 0.82f, 220f, 45f, Wave.Triangle, 0.4f, attack: 0.008f, decay: 3f);
        s.Noise(0f, 0.25f, 3000f, 400f, 0.4f, decay: 12f);
    });

    public static readonly Effect LevelCompleted = new("levelCompleted", 1.5f, 0f, s =>
    {
        // A short major fanfare ending on a held, shimmering C chord.
        int[] run = [67, 72, 76];
        for (int i = 0; i < run.Length; i++)
        {
            s.Tone(i * 0.12f, 0.13f, Hz(run[i]), Hz(run[i]), Wave.Pulse, 0.4f, decay: 6f, cutoffHz: 2500f, cutoffEnvHz: 4000f, cutoffDecay: 12f);
        }
        int[] chord = [72, 76, 79, 84];
        for (int i = 0; i < chord.Length; i++)
        {
            s.Tone(0.36f, 1.1f, Hz(chord[i]), Hz(chord[i]), i == 3 ? Wave.Square : Wave.Triangle, 0.28f, attack: 0.01f, decay: 2.2f,
                vibratoHz: 5.5f, vibratoDepth: 0.005f, cutoffHz: 3000f, detuneCents: 6f, pan: -0.45f + 0.3f * i);
        }
        s.Tone(0.36f, 1.1f, Hz(48), Hz(48), Wave.Triangle, 0.5f, decay: 2.5f);
        int[] sparkles = [96, 100, 103, 108];
        for (int i = 0; i < sparkles.Length; i++) s.Play(Sparkle, 0.42f + i * 0.07f, 0.15f, Hz(sparkles[i]), Hz(sparkles[i]), 0.15f, 0f);
    });

    public static readonly Effect LevelFailed = new("levelFailed", 1.15f, -1f, s =>
    {
        int[] fall = [67, 66, 65, 64];
        for (int i = 0; i < fall.Length; i++)
        {
            bool last = i == 3;
            s.Tone(i * 0.2f, last ? 0.5f : 0.2f, Hz(fall[i]), Hz(fall[i]) * (last ? 0.94f : 1f), Wave.Triangle, 0.5f, decay: last ? 3f : 6f,
                vibratoHz: 6f, vibratoDepth: 0.01f);
            s.Tone(i * 0.2f, last ? 0.5f : 0.2f, Hz(fall[i] - 12), Hz(fall[i] - 12) * (last ? 0.94f : 1f), Wave.Square, 0.15f, decay: last ? 3f : 6f,
                cutoffHz: 700f);
        }
    });

    public static readonly Effect Rewarded = new("rewarded", 0.55f, -1f, s =>
    {
        int[] notes = [84, 88, 91, 96, 91, 96];
        for (int i = 0; i < notes.Length; i++) s.Play(Sparkle, i * 0.05f, 0.12f, Hz(notes[i]), Hz(notes[i]), 0.5f, i % 2 == 0 ? -0.3f : 0.3f);
        s.Noise(0f, 0.45f, 9000f, 7000f, 0.012f, attack: 0.05f, decay: 6f, filter: NoiseFilter.BandPass, q: 2f);
    });

    public static readonly Effect Tick = new("tick", 0.04f, -6f, s =>
    {
        // A small woodblock click for each character the list snaps past.
        s.Tone(0f, 0.035f, 1500f, 1300f, Wave.Sine, 0.6f, attack: 0.0008f, decay: 100f);
        s.Tone(0f, 0.02f, 3100f, 3000f, Wave.Sine, 0.2f, attack: 0.0005f, decay: 160f);
        s.Noise(0f, 0.01f, 4000f, 4000f, 0.2f, attack: 0.0005f, decay: 300f, filter: NoiseFilter.BandPass, q: 1f);
    });

    public static readonly Effect Unlock = new("unlock", 0.75f, -1f, s =>
    {
        s.Tone(0f, 0.12f, Hz(79), Hz(79), Wave.Square, 0.4f, decay: 10f, cutoffHz: 2500f, cutoffEnvHz: 4000f, cutoffDecay: 15f);
        s.Tone(0.1f, 0.55f, Hz(84), Hz(84), Wave.Square, 0.4f, decay: 3.5f, vibratoHz: 6f, vibratoDepth: 0.008f,
            cutoffHz: 2000f, cutoffEnvHz: 4000f, cutoffDecay: 6f, detuneCents: 7f);
        for (int i = 0; i < 4; i++) s.Play(Sparkle, 0.15f + i * 0.07f, 0.1f, Hz(96 + 2 * i), Hz(96 + 2 * i), 0.3f, -0.45f + 0.3f * i);
    });
}
