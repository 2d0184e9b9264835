/*
 * Times the game's sound in three stages and returns 0 when the targets hold, 1 otherwise. The
 * cold stage comes first because touching the GameAudio clips starts their rendering; an earlier
 * use in the process would hide that cost. The warm stage renders through SoundBank and MusicBank
 * on the calling thread and has no target. Mixer then plays the clips that the first stage left
 * rendered. Line and Mixer print their rows and return a verdict, which Run gathers in ok.
 */
using System.Diagnostics;
using Tarnwick.Content.Audio;
using Tarnwick.Desktop.Audio;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// What the game's sound costs. Start-up: the fifteen effects and three music loops, rendered on workers from
/// first use (the game does not wait for them): what the caller pays, and when they are ready. Then the same
/// work warm on one thread, and the desktop mixer's cost per second of output. Targets: under 20 ms for the
/// caller; effects ready within 0.5 s and loops within 1 s; the mixer under 2 % of one core with 32 voices and
/// allocating nothing.
/// </summary>
internal static class AudioBench
{
    /// <summary>
    /// Odd, so that Median has a true middle value. The printed "median of 5" texts are typed by
    /// hand and must change with it.
    /// </summary>
    private const int Rounds = 5;

    public static int Run()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        bool ok = true;
        Console.WriteLine("audio: synthesis at start-up (this process, first use, JIT included)");
        var clock = Stopwatch.StartNew();
        AudioClip[] effects =
        [
            GameAudio.Button, GameAudio.CollectCoinItem, GameAudio.EnableMagnetMode, GameAudio.EnableShieldMode,
            GameAudio.TowerTakeDamage, GameAudio.TowerExplode, GameAudio.WallTakeDamage, GameAudio.WallExplode,
            GameAudio.CollectBooster, GameAudio.PlayerDied, GameAudio.LevelCompleted, GameAudio.LevelFailed,
            GameAudio.Rewarded, GameAudio.Tick, GameAudio.Unlock,
        ];
        double effectsMs = clock.Elapsed.TotalMilliseconds;
        ok &= Line("15 effects asked for (the caller's share)", effectsMs, 20);
        // The clock is not restarted here, so the ready time includes the asking time. Reading
        // Samples needs the finished sound, which makes this loop the wait for the workers.
        foreach (var effect in effects) _ = effect.Samples;
        ok &= Line("15 effects ready, rendered on workers", clock.Elapsed.TotalMilliseconds, 500);

        clock.Restart();
        AudioClip[] loops = [GameAudio.Music, GameAudio.MusicDrive, GameAudio.MusicDusk];
        double askMs = clock.Elapsed.TotalMilliseconds;
        ok &= Line("3 music loops asked for (the caller's share)", askMs, 20);
        foreach (var loop in loops) _ = loop.Samples;
        double readyMs = clock.Elapsed.TotalMilliseconds;
        ok &= Line("3 music loops ready, rendered on workers", readyMs, 1000);
        double seconds = 0;
        foreach (var loop in loops) seconds += loop.Length;
        Console.WriteLine($"  ({seconds:0.0} s of stereo music, {effects.Length} effects)");

        Console.WriteLine("audio: the same work warm, one thread (median of 5)");
        Effect[] all =
        [
            SoundBank.Button, SoundBank.CollectCoinItem, SoundBank.EnableMagnetMode, SoundBank.EnableShieldMode,
            SoundBank.TowerTakeDamage, SoundBank.TowerExplode, SoundBank.WallTakeDamage, SoundBank.WallExplode,
            SoundBank.CollectBooster, SoundBank.PlayerDied, SoundBank.LevelCompleted, SoundBank.LevelFailed,
            SoundBank.Rewarded, SoundBank.Tick, SoundBank.Unlock,
        ];
        // A target of 0 means none: Line prints the time and returns true, so the result can be
        // dropped.
        Line("15 effects", Median(() =>
        {
            foreach (var e in all) e.Render();
        }), 0);
        // The lengths in these labels are worked out by hand: 16 bars of 4 beats are 64 beats, and
        // at 120 BPM that is 64 × 0.5 = 32 s.
        Line("music (32 s, 16 bars at 120 BPM)", Median(() => MusicBank.Sunny().Render()), 0);
        Line("music_drive (28 s, 16 bars at 136 BPM)", Median(() => MusicBank.Drive().Render()), 0);
        Line("music_dusk (37 s, 16 bars at 104 BPM)", Median(() => MusicBank.Dusk().Render()), 0);

        Console.WriteLine("audio: desktop mixer, 1 s of 44.1 kHz stereo in 441-frame callbacks (median of 5)");
        foreach (int voices in new[] { 8, 32 }) ok &= Mixer(voices, effects, loops);
        Console.WriteLine(ok ? "audio: all targets met" : "audio: TARGET MISSED");
        return ok ? 0 : 1;
    }

    private static bool Mixer(int voices, AudioClip[] effects, AudioClip[] loops)
    {
        var mixer = new AudioMixer(RaylibAudio.OutputRate);
        // 441 frames of two channels make 882 floats, 10 ms of sound at 44.1 kHz, so 100 renders
        // are one second.
        var buffer = new float[441 * 2];
        int id = 1;
        void Fill()
        {
            mixer.Start(id++, loops[0], 0, 0.3f, loop: true);
            while (mixer.ActiveVoices < voices)
            {
                // Arguments are evaluated left to right, so the index sees the id already raised:
                // the first effect starts with id 2 and takes effects[3]. Looping keeps a short
                // effect from ending and lowering the voice count.
                mixer.Start(id++, effects[id % effects.Length], 0, 1f, loop: true);
                mixer.Render(buffer);
            }
        }
        Fill();
        // Long enough for the mixing loops to reach their optimised code, as they do seconds into a game.
        for (int i = 0; i < 3000; i++) mixer.Render(buffer);
        // Summed over all the rounds, not a median, so a single allocation in any round misses the
        // target.
        long allocated = 0;
        double ms = Median(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) mixer.Render(buffer);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        });
        // The work yields 1000 ms of sound, so 15 ms of work is 1.5 % of a core.
        double share = ms / 1000 * 100;
        bool ok = share < 2 && allocated == 0;
        Console.WriteLine($"  {voices,2} voices: {ms,7:0.00} ms per second of sound ({share:0.00} % of a core), {allocated} bytes allocated  {(ok ? "ok" : "MISSED")}");
        return ok;
    }

    private static double Median(Action work)
    {
        var times = new double[Rounds];
        for (int i = 0; i < Rounds; i++)
        {
            var clock = Stopwatch.StartNew();
            work();
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[Rounds / 2];
    }

    /// <summary>
    /// The target is inclusive: 20.0 ms against 20 passes.
    /// </summary>
    private static bool Line(string what, double ms, double targetMs)
    {
        bool ok = targetMs <= 0 || ms <= targetMs;
        string target = targetMs > 0 ? $"target {targetMs:0} ms  {(ok ? "ok" : "MISSED")}" : "";
        Console.WriteLine($"  {what,-46} {ms,8:0.0} ms  {target}");
        return ok;
    }
}
