namespace Tarnwick.Content.Audio;

/// <summary>
/// Sample data of the game's sound effects and music loop, synthesised in code (mono, <see cref="Synth.SampleRate"/> Hz,
/// floats in [-1, 1]). Each call builds fresh data; <see cref="GameAudio"/> caches the clips made from them.
/// </summary>
internal static class SoundBank
{
    public const float MusicBeatsPerMinute = 120f;

    public const int MusicBars = 4;

    /// <summary>Seconds of the music loop: four bars of four beats.</summary>
    public const float MusicSeconds = MusicBars * 4 * 60f / MusicBeatsPerMinute;

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static float[] Button()
    {
        var s = new Synth(0.06f);
        s.Tone(0f, 0.06f, 900f, 700f, Wave.Square, 0.6f, decay: 35f);
        s.Tone(0f, 0.03f, 1800f, 1800f, Wave.Sine, 0.3f, decay: 120f);
        return s.Finish(0.8f);
    }

    public static float[] CollectCoinItem()
    {
        var s = new Synth(0.2f);
        s.Tone(0f, 0.07f, Hz(83), Hz(83), Wave.Square, 0.5f, decay: 20f);
        s.Tone(0.06f, 0.14f, Hz(88), Hz(88), Wave.Square, 0.5f, decay: 18f);
        return s.Finish(0.47f);
    }

    public static float[] EnableMagnetMode()
    {
        var s = new Synth(0.4f);
        s.Tone(0f, 0.4f, 280f, 900f, Wave.Triangle, 0.7f, attack: 0.02f, decay: 5f, vibratoHz: 18f, vibratoDepth: 0.04f);
        s.Tone(0f, 0.4f, 560f, 1800f, Wave.Sine, 0.2f, attack: 0.02f, decay: 6f);
        return s.Finish(0.7f);
    }

    public static float[] EnableShieldMode()
    {
        var s = new Synth(0.55f);
        int[] chord = [72, 76, 79, 84];
        for (int i = 0; i < chord.Length; i++)
        {
            s.Tone(i * 0.04f, 0.43f, Hz(chord[i]), Hz(chord[i]), Wave.Sine, 0.35f, attack: 0.01f, decay: 5f, vibratoHz: 9f, vibratoDepth: 0.01f);
        }
        return s.Finish(0.76f);
    }

    public static float[] TowerTakeDamage()
    {
        var s = new Synth(0.1f);
        s.Noise(0f, 0.1f, 6000f, 1500f, 0.8f, decay: 25f);
        s.Tone(0f, 0.1f, 220f, 120f, Wave.Square, 0.5f, decay: 22f);
        return s.Finish(0.75f);
    }

    public static float[] TowerExplode()
    {
        var s = new Synth(0.7f);
        s.Noise(0f, 0.7f, 5000f, 200f, 1f, decay: 5f);
        s.Tone(0f, 0.5f, 140f, 40f, Wave.Sine, 0.9f, decay: 6f);
        return s.Finish(0.8f);
    }

    public static float[] WallTakeDamage()
    {
        var s = new Synth(0.09f);
        s.Tone(0f, 0.09f, 200f, 90f, Wave.Sine, 0.9f, decay: 30f);
        s.Noise(0f, 0.05f, 2500f, 800f, 0.4f, decay: 60f);
        return s.Finish(0.78f);
    }

    public static float[] WallExplode()
    {
        var s = new Synth(0.6f);
        s.Noise(0f, 0.6f, 2500f, 150f, 1f, decay: 6f);
        // Bricks clattering down after the break.
        for (int i = 0; i < 5; i++) s.Noise(0.08f + i * 0.08f, 0.05f, 3000f, 1000f, 0.35f, decay: 60f);
        s.Tone(0f, 0.3f, 110f, 50f, Wave.Sine, 0.7f, decay: 9f);
        return s.Finish(0.8f);
    }

    public static float[] CollectBooster()
    {
        var s = new Synth(0.35f);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++) s.Tone(i * 0.06f, 0.12f, Hz(notes[i]), Hz(notes[i]), Wave.Square, 0.45f, decay: 14f);
        return s.Finish(0.49f);
    }

    public static float[] PlayerDied()
    {
        var s = new Synth(0.8f);
        s.Tone(0f, 0.8f, 440f, 90f, Wave.Square, 0.6f, attack: 0.01f, decay: 2.5f, vibratoHz: 7f, vibratoDepth: 0.03f);
        s.Noise(0f, 0.25f, 3000f, 400f, 0.4f, decay: 12f);
        return s.Finish(0.6f);
    }

    public static float[] LevelCompleted()
    {
        var s = new Synth(1.3f);
        // A short major fanfare ending on a held C chord.
        int[] run = [67, 72, 76];
        for (int i = 0; i < run.Length; i++) s.Tone(i * 0.13f, 0.14f, Hz(run[i]), Hz(run[i]), Wave.Square, 0.4f, decay: 8f);
        int[] chord = [72, 76, 79, 84];
        for (int i = 0; i < chord.Length; i++)
        {
            s.Tone(0.39f, 0.9f, Hz(chord[i]), Hz(chord[i]), i == 3 ? Wave.Square : Wave.Triangle, 0.3f, attack: 0.01f, decay: 2.5f, vibratoHz: 5f, vibratoDepth: 0.006f);
        }
        s.Tone(0.39f, 0.9f, Hz(48), Hz(48), Wave.Triangle, 0.5f, decay: 3f);
        return s.Finish(0.8f);
    }

    public static float[] LevelFailed()
    {
        var s = new Synth(1.1f);
        int[] fall = [67, 66, 65, 64];
        for (int i = 0; i < fall.Length; i++)
        {
            float length = i == 3 ? 0.5f : 0.2f;
            s.Tone(i * 0.2f, length, Hz(fall[i]), Hz(fall[i]) * (i == 3 ? 0.94f : 1f), Wave.Triangle, 0.5f, decay: i == 3 ? 3f : 6f, vibratoHz: 6f, vibratoDepth: 0.01f);
        }
        return s.Finish(0.65f);
    }

    public static float[] Rewarded()
    {
        var s = new Synth(0.45f);
        int[] notes = [84, 88, 91, 96, 91, 96];
        for (int i = 0; i < notes.Length; i++) s.Tone(i * 0.05f, 0.15f, Hz(notes[i]), Hz(notes[i]), Wave.Sine, 0.4f, decay: 16f);
        s.Noise(0f, 0.4f, 9000f, 7000f, 0.05f, attack: 0.05f, decay: 6f);
        return s.Finish(0.65f);
    }

    public static float[] Tick()
    {
        var s = new Synth(0.03f);
        s.Tone(0f, 0.03f, 1600f, 1400f, Wave.Square, 0.5f, attack: 0.001f, decay: 90f);
        return s.Finish(0.8f);
    }

    public static float[] Unlock()
    {
        var s = new Synth(0.6f);
        s.Tone(0f, 0.12f, Hz(79), Hz(79), Wave.Square, 0.4f, decay: 10f);
        s.Tone(0.1f, 0.45f, Hz(84), Hz(84), Wave.Square, 0.4f, decay: 4f, vibratoHz: 6f, vibratoDepth: 0.008f);
        for (int i = 0; i < 4; i++) s.Tone(0.15f + i * 0.07f, 0.1f, Hz(96 + 2 * i), Hz(96 + 2 * i), Wave.Sine, 0.15f, decay: 25f);
        return s.Finish(0.48f);
    }

    /// <summary>
    /// A cheerful loop in C major (C, G, Am, F), bass, arpeggio, melody, kick and hats. Every note ends inside the
    /// loop, so it repeats without a seam.
    /// </summary>
    public static float[] Music()
    {
        const float beat = 60f / MusicBeatsPerMinute;
        var s = new Synth(MusicSeconds);
        int[] roots = [36, 43, 45, 41];
        int[][] chords = [[72, 76, 79], [67, 71, 74], [69, 72, 76], [65, 69, 72]];
        int[][] melody = [[76, 79, 84, 79], [74, 79, 83, 79], [72, 76, 81, 76], [72, 77, 81, 79]];
        int[] arpeggio = [0, 1, 2, 1, 0, 1, 2, 1];
        for (int bar = 0; bar < MusicBars; bar++)
        {
            float barAt = bar * 4 * beat;
            for (int b = 0; b < 4; b++)
            {
                float at = barAt + b * beat;
                int bass = roots[bar] + (b % 2 == 1 ? 12 : 0);
                s.Tone(at, beat * 0.9f, Hz(bass), Hz(bass), Wave.Triangle, 0.55f, attack: 0.01f, decay: 3f);
                s.Tone(at, beat * 0.95f, Hz(melody[bar][b]), Hz(melody[bar][b]), Wave.Sine, 0.3f, attack: 0.02f, decay: 2f, vibratoHz: 5f, vibratoDepth: 0.005f);
                if (b % 2 == 0) s.Tone(at, 0.18f, 150f, 45f, Wave.Sine, 0.6f, attack: 0.002f, decay: 18f);
                s.Noise(at + beat * 0.5f, 0.05f, 9000f, 6000f, 0.12f, decay: 70f);
            }
            for (int e = 0; e < 8; e++)
            {
                int note = chords[bar][arpeggio[e]];
                s.Tone(barAt + e * beat * 0.5f, beat * 0.45f, Hz(note), Hz(note), Wave.Square, 0.1f, decay: 9f);
            }
        }
        return s.Finish(0.8f);
    }
}
