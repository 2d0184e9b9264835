/*
 * Checks how sources play on game time, how clips make their samples on demand, and what an audio
 * backend is told. The constructor runs the zero-length first frame, so each later Step is 1/60 s
 * and tests can name the very frame a sound ends on. Without a backend, sources still play, end
 * and enter the history, and most tests work that way. Tests of the output plug in
 * RecordingBackend and compare its call lines in order, while tests of rendered clips count how
 * often the render function runs.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly HeadlessHost host = new();

    // Half a second of mono at 1 kHz; frames are 1/60 s, so it ends on frame 30.
    private static readonly AudioClip HalfSecond = AudioClip.FromSamples("half", new float[500], 1000);
    /// <summary>
    /// 200 samples in 2 channels are 100 frames, which at 2000 Hz last 0.05 s, or three game
    /// frames.
    /// </summary>
    private static readonly AudioClip Blip = AudioClip.FromSamples("blip", new float[200], 2000, channels: 2);

    // Run the engine's zero-length first frame, so each step below is 1/60 s of playback.
    public AudioTests() => host.Step();

    public void Dispose() => host.Dispose();

    private AudioSystem Audio => host.Engine.GetModule<AudioSystem>();

    /// <summary>
    /// Puts the source on a new object of its own and starts nothing; each test calls Play or
    /// PlayOneShot itself.
    /// </summary>
    private static AudioSource MakeSource(string name = "src", AudioClip? clip = null, bool loop = false)
    {
        var s = new SceneObject(name).AddBehaviour<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    [Fact]
    public void Clip_length_comes_from_frames_and_rate_and_bad_data_is_refused()
    {
        Assert.Equal(0.5f, HalfSecond.Length);
        Assert.Equal(100, Blip.FrameCount);
        Assert.Equal(0.05f, Blip.Length);
        // Three samples cannot be split evenly over two channels.
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("odd", new float[3], 1000, channels: 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromSamples("zero rate", new float[3], 0));
        // Six samples do divide by six channels, so it is the channel count that is refused, not
        // the length of the data.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromSamples("surround", new float[6], 1000, channels: 6));
    }

    [Fact]
    public void A_rendered_clip_has_its_length_at_once_and_is_made_only_once_asked_for_then_on_a_worker()
    {
        // Holds the render back until the test allows it, which makes the state between asked for
        // and finished visible.
        using var go = new ManualResetEventSlim();
        int renders = 0;
        // 500 frames at 1000 Hz give the 0.5 s without rendering; in 2 channels they need the 1000
        // samples returned here.
        var clip = AudioClip.Rendered("late", 500, 1000, 2, () =>
        {
            Interlocked.Increment(ref renders);
            go.Wait();
            var s = new float[1000];
            s[3] = 0.5f;
            return s;
        });
        Assert.Equal(0.5f, clip.Length);
        Assert.False(clip.IsPrepared);

        // It plays by length alone, and with no output to hear it nothing is made.
        var source = MakeSource(clip: clip);
        source.Play();
        host.Step(3);
        Assert.True(source.IsPlaying);
        Assert.False(clip.IsPrepared);
        // Answers false at once instead of rendering: a render on this thread would wait for the
        // go and hang the test.
        Assert.False(clip.TryGetSamples(out _));

        // The second call must not start a second render, which the count at the end checks.
        // IsPrepared turns true on asking, IsReady only once the samples exist.
        clip.Prepare();
        clip.Prepare();
        Assert.True(clip.IsPrepared);
        Assert.False(clip.IsReady); // the worker waits for the go
        // Has to come before Samples is read, because that read blocks until the worker is done
        // and the worker waits for this.
        go.Set();
        Assert.Equal(0.5f, clip.Samples[3]); // waits for the worker
        Assert.True(clip.TryGetSamples(out var ready) && ready.Length == 1000);
        Assert.Equal(1, renders);
    }

    [Fact]
    public void Samples_asked_for_first_are_made_once_on_the_caller_even_by_many_threads_at_once()
    {
        int renders = 0;
        var clip = AudioClip.Rendered("asked", 100, 1000, 1, () =>
        {
            Interlocked.Increment(ref renders);
            // Keeps the first render busy long enough for the other readers to arrive while it
            // runs; without the pause they might simply find finished samples.
            Thread.Sleep(20);
            return new float[100];
        });
        var readers = new Task<int>[4];
        for (int i = 0; i < readers.Length; i++) readers[i] = Task.Run(() => clip.Samples.Length);
        Assert.All(readers, r => Assert.Equal(100, r.Result));
        Assert.Equal(1, renders);
    }

    [Fact]
    public void Without_an_output_nothing_is_made_and_an_output_makes_what_plays_and_what_was_preloaded()
    {
        int renders = 0;
        AudioClip Clip(string name) => AudioClip.Rendered(name, 100, 1000, 1, () =>
        {
            Interlocked.Increment(ref renders);
            return new float[100];
        });
        var music = Clip("music");
        var effect = Clip("effect");
        var later = Clip("later");
        var never = Clip("never");
        var source = MakeSource(clip: music, loop: true);
        source.Play();
        // With no output this renders nothing yet, but the request is remembered until a backend
        // is plugged in. It is not a start either, so the history below holds only the music.
        Audio.Preload(effect);
        host.Step(5);
        Assert.Equal(0, renders);
        Assert.Equal(["music"], Audio.History.Select(h => h.ClipName)); // the model still plays and records it

        // Plugging in the output prepares the loop that is already playing and the preloaded
        // effect. The clip started on the next line is prepared by its own start.
        Audio.Backend = new RecordingBackend();
        source.PlayOneShot(later);
        Assert.True(music.IsPrepared, "the loop that plays on");
        Assert.True(effect.IsPrepared, "the preloaded effect");
        Assert.True(later.IsPrepared, "a clip started with an output");
        Assert.False(never.IsPrepared);
        // Reading Samples waits for each render to finish, so the count below is final and not
        // taken while a worker is still running.
        _ = music.Samples;
        _ = effect.Samples;
        _ = later.Samples;
        Assert.Equal(3, renders);
    }

    /// <summary>
    /// The second row returns 7 samples where the test's clip promises 100, so a wrong length
    /// counts as a failed render just like an exception.
    /// </summary>
    public static TheoryData<string, Func<float[]>> BrokenRenders => new()
    {
        { "throws", () => throw new InvalidOperationException("no notes") },
        { "too short", () => new float[7] },
    };

    [Theory]
    [MemberData(nameof(BrokenRenders))]
    public void A_render_that_fails_leaves_a_silent_clip_of_the_promised_length_and_says_why(string name, Func<float[]> render)
    {
        var errors = new List<string>();
        // Locks the list because a render, and with it the log message, can run on another thread.
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Error) lock (errors) errors.Add(m); };
        Log.AddSink(sink);
        try
        {
            var clip = AudioClip.Rendered(name, 100, 1000, 1, render);
            var s = clip.Samples;
            Assert.Equal(100, s.Length);
            foreach (float x in s) Assert.Equal(0f, x);
            // With a condition, Single counts only the matching messages: exactly one must name
            // the clip and say it is silent.
            lock (errors) Assert.Single(errors, e => e.Contains(name) && e.Contains("silent"));
        }
        finally
        {
            // Sits in a finally because the log is static: a failing assert would otherwise leave
            // the sink attached for later tests.
            Log.RemoveSink(sink);
        }
    }

    /// <summary>
    /// The clip lasts 30 frames. At 29 it still plays, at 30 it has ended and Time is back to 0;
    /// looping, frame 30 wraps to 0 and frame 45, at 0.75 s, stands at 0.25.
    /// </summary>
    [Theory]
    [InlineData(false, 29, true, 29f / 60f)]
    [InlineData(false, 30, false, 0f)]
    [InlineData(true, 30, true, 0f)]
    [InlineData(true, 45, true, 0.25f)]
    public void A_clip_plays_by_game_time_and_ends_unless_it_loops(bool loop, int frames, bool playing, float time)
    {
        var s = MakeSource(clip: HalfSecond, loop: loop);
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        host.Step(frames);
        Assert.Equal(playing, s.IsPlaying);
        Assert.Equal(time, s.Time, 3);
        Assert.False(s.IsPaused);
    }

    [Fact]
    public void Turning_loop_off_while_playing_lets_the_clip_end_at_its_next_end()
    {
        var s = MakeSource(clip: HalfSecond, loop: true);
        s.Play();
        host.Step(40); // wrapped once, now at 1/6 s
        s.Loop = false;
        // After 40 frames the loop is 10 frames into its second round, which leaves 20: still
        // playing after 19, ended by the one after.
        host.Step(19);
        Assert.True(s.IsPlaying);
        host.Step(1);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_place_and_unpause_continues_from_it()
    {
        var s = MakeSource(clip: HalfSecond);
        s.Pause(); // nothing plays: nothing to pause
        Assert.False(s.IsPaused);
        s.Play();
        host.Step(12);
        s.Pause();
        Assert.True(s.IsPaused);
        Assert.False(s.IsPlaying);
        host.Step(100); // far beyond the clip's end
        Assert.True(s.IsPaused);
        Assert.Equal(0.2f, s.Time, 3);
        s.UnPause();
        Assert.True(s.IsPlaying);
        // It was paused after 12 of 30 frames, so 18 remain whatever time passed meanwhile: 17
        // keep it playing and the next one ends it.
        host.Step(17);
        Assert.True(s.IsPlaying);
        host.Step(1);
        Assert.False(s.IsPlaying);
        Assert.False(s.IsPaused);
    }

    [Fact]
    public void Play_restarts_from_the_beginning_and_stop_ends_clip_and_one_shots()
    {
        var s = MakeSource(clip: HalfSecond);
        s.Play();
        host.Step(20);
        s.Play();
        Assert.Equal(0f, s.Time);
        s.PlayOneShot(Blip);
        s.PlayOneShot(HalfSecond);
        Assert.Equal(2, s.OneShotCount);
        // One voice for the clip and two for the one-shots. The second Play replaced the clip's
        // first voice; had it added one, there would be four.
        Assert.Equal(3, Audio.Voices.Count);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.OneShotCount);
        Assert.Empty(Audio.Voices);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void One_shots_overlap_end_on_their_own_and_leave_the_clip_state_alone()
    {
        var s = MakeSource("sfx");
        s.PlayOneShot(Blip);
        host.Step(1);
        s.PlayOneShot(Blip);
        Assert.False(s.IsPlaying); // one-shots are not the source's clip
        Assert.Equal(2, s.OneShotCount);
        // A blip lasts three frames. The first has now had 1 + 2 and is gone; the second started a
        // frame later and needs one step more.
        host.Step(2); // first one-shot is 0.05 s old
        Assert.Equal(1, s.OneShotCount);
        host.Step(1);
        Assert.Equal(0, s.OneShotCount);
        Assert.Equal(["blip", "blip"], Audio.History.Select(e => e.ClipName));
        Assert.All(Audio.History, e => Assert.True(e.OneShot));
        // The constructor's step leaves the frame counter at 1, so the first start is recorded
        // there and the second one frame on.
        Assert.Equal([1L, 2L], Audio.History.Select(e => e.Frame));
    }

    [Fact]
    public void History_records_volume_and_mute_of_every_start()
    {
        var music = MakeSource("music", HalfSecond, loop: true);
        var sfx = MakeSource("sfx");
        music.Volume = 2f;       // clamped to 1
        music.Play();
        music.Volume = 0.3f;
        sfx.Mute = true;
        sfx.PlayOneShot(Blip, 0.5f);
        sfx.Mute = false;
        sfx.Volume = -3f;        // clamped to 0
        sfx.PlayOneShot(Blip);
        sfx.Volume = 0.8f;
        host.Step(6);
        sfx.PlayOneShot(Blip, 0.5f);

        Assert.Equal(0.3f, music.Volume);
        var h = Audio.History;
        Assert.Equal(4, h.Count);
        // The entry keeps the volume at the moment of the start: 1, clamped from 2, although the
        // source has since gone to 0.3.
        Assert.Equal((music, "half", false, 1f, false), (h[0].Source, h[0].ClipName, h[0].OneShot, h[0].Volume, h[0].Muted));
        // Muting leaves the recorded volume at 0.5 and is noted separately. The next entry is the
        // reverse: not muted, but inaudible because its volume is 0.
        Assert.Equal((sfx, true, 0.5f, true, false), (h[1].Source, h[1].OneShot, h[1].Volume, h[1].Muted, h[1].Audible));
        Assert.Equal((0f, false, false), (h[2].Volume, h[2].Muted, h[2].Audible));
        // The source's volume times the one-shot's own: 0.8 * 0.5 = 0.4.
        Assert.Equal((0.4f, true), (h[3].Volume, h[3].Audible));
        Assert.Equal(0.1, h[3].Time, 4);
    }

    [Fact]
    public void Muted_sounds_keep_running_unheard()
    {
        var s = MakeSource(clip: HalfSecond);
        s.Play();
        s.Mute = true;
        host.Step(12);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.2f, s.Time, 3);
        // Mute acts on the gain of the voice and not on the voice itself, so the place in the clip
        // moves on and unmuting brings the full gain back.
        Assert.Equal(0f, Audio.Voices[0].Gain);
        s.Mute = false;
        Assert.Equal(1f, Audio.Voices[0].Gain);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_sounds_and_an_inactive_source_plays_nothing()
    {
        var s = MakeSource(clip: HalfSecond, loop: true);
        s.Play();
        s.PlayOneShot(Blip);
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Empty(Audio.Voices);
        s.Play();
        s.PlayOneShot(Blip);
        Assert.Empty(Audio.Voices);
        // Both entries date from before the deactivation; starts on an inactive source are not
        // even recorded.
        Assert.Equal(2, Audio.History.Count);
        s.SceneObject.SetActive(true);
        host.Step(10);
        Assert.False(s.IsPlaying); // no comeback on reactivation
    }

    [Fact]
    public void The_backend_hears_every_change_in_order()
    {
        var backend = new RecordingBackend();
        Audio.Backend = backend;
        var s = MakeSource(clip: HalfSecond);
        s.Volume = 0.5f;
        s.Play();
        s.Mute = true;
        s.Mute = false;
        s.Pause();
        s.UnPause();
        s.PlayOneShot(Blip, 0.5f);
        host.Step(3); // the one-shot ends
        s.Volume = 0.2f;
        s.Stop();
        // Gains are volume times scale, so the one-shot starts at 0.5 * 0.5 = 0.25, and mute is
        // sent as gain 0. A sound that reaches its end is released, while one ended by the game is
        // stopped. Update lines are filtered out and counted below.
        Assert.Equal(
        [
            "start half 0.5 once", "gain half 0", "gain half 0.5", "pause half", "resume half",
            "start blip 0.25 once", "release blip", "gain half 0.2", "stop half",
        ], backend.Calls.Where(c => c != "update"));
        // One update for each of the three steps; the constructor's step came before the backend
        // was plugged in.
        Assert.Equal(3, backend.Calls.Count(c => c == "update"));
        Assert.Equal(backend.Ids.Distinct().Count(), backend.Ids.Count);
    }

    [Fact]
    public void Held_output_pauses_what_plays_and_resumes_only_what_the_game_did_not_pause_itself()
    {
        var backend = new RecordingBackend();
        Audio.Backend = backend;
        var music = MakeSource("music", HalfSecond, loop: true);
        var paused = MakeSource("paused", Blip, loop: true);
        music.Play();
        paused.Play();
        paused.Pause();
        // Drops the starts and the game's own pause, so that only calls made from the hold onwards
        // are compared.
        backend.Calls.Clear();

        var hold = new object();
        Audio.SetOutputHold(hold, true);
        paused.UnPause(); // the game resumes it while held: still silent
        music.PlayOneShot(Blip);
        Audio.SetOutputHold(hold, false);

        // The UnPause during the hold sends nothing, and the one-shot started then is paused right
        // after its start. Letting go resumes three voices; the two blip lines are the looping
        // source and the one-shot, which share a clip.
        Assert.Equal(["pause half", "start blip 1 once", "pause blip", "resume half", "resume blip", "resume blip"], backend.Calls);
        Assert.True(music.IsPlaying && paused.IsPlaying);
    }

    [Fact]
    public void Two_holds_of_the_output_keep_it_silent_until_both_have_let_go_in_either_order()
    {
        var backend = new RecordingBackend();
        Audio.Backend = backend;
        var music = MakeSource("music", HalfSecond, loop: true);
        music.Play();
        object ad = new(), pause = new();

        // Runs both orders, so neither hold can be the one that decides. Each round ends with
        // nothing held, which the next one relies on.
        foreach (var (first, second) in new[] { (ad, pause), (pause, ad) })
        {
            backend.Calls.Clear();
            Audio.SetOutputHold(first, true);
            Audio.SetOutputHold(second, true);
            Audio.SetOutputHold(second, true); // holding twice is one hold
            Audio.SetOutputHold(first, false);
            Assert.True(Audio.OutputHeld, "one hold ending released the other");
            Assert.False(Audio.HoldsOutput(first));
            Assert.True(Audio.HoldsOutput(second));
            // Three calls to hold and one to let go have led to a single pause and no resume: the
            // backend hears only the first hold and the last release.
            Assert.Equal(["pause half"], backend.Calls);
            Audio.SetOutputHold(second, false);
            Assert.False(Audio.OutputHeld);
            Assert.Equal(["pause half", "resume half"], backend.Calls);
        }
    }

    [Fact]
    public void A_failing_backend_is_unplugged_and_playback_goes_on_silently()
    {
        var errors = new List<string>();
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        Log.AddSink(sink);
        try
        {
            Audio.Backend = new RecordingBackend { ThrowOnStart = true };
            var s = MakeSource(clip: HalfSecond);
            s.Play();
            Assert.Null(Audio.Backend);
            Assert.True(s.IsPlaying);
            // Takes the clip to its end at 0.5 s, which shows that game time goes on driving the
            // source after the backend is gone.
            host.Step(30);
            Assert.False(s.IsPlaying);
            // One failure gives one message: the frames after it cause no more, as the backend is
            // no longer called.
            Assert.Single(errors);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    /// <summary>
    /// Writes one line per call with the clip's name and plays nothing, so tests compare text.
    /// Sounds that share a clip look the same in Calls; only Ids tells them apart.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = new();
        public readonly List<int> Ids = new();
        public bool ThrowOnStart;

        public bool IsReady => true;

        public void Start(AudioVoice v)
        {
            // Throws before anything is recorded, so a failed start leaves neither an id nor a
            // line.
            if (ThrowOnStart) throw new InvalidOperationException("device gone");
            Ids.Add(v.Id);
            Calls.Add($"start {v.Clip.Name} {v.Gain} {(v.Loop ? "loop" : "once")}");
        }

        public void Stop(AudioVoice v) => Calls.Add($"stop {v.Clip.Name}");
        public void Release(AudioVoice v) => Calls.Add($"release {v.Clip.Name}");
        public void Pause(AudioVoice v) => Calls.Add($"pause {v.Clip.Name}");
        public void Resume(AudioVoice v) => Calls.Add($"resume {v.Clip.Name}");
        public void SetGain(AudioVoice v, float gain) => Calls.Add($"gain {v.Clip.Name} {gain}");
        public void SetLoop(AudioVoice v, bool loop) => Calls.Add($"loop {v.Clip.Name} {loop}");
        public void Update() => Calls.Add("update");
    }
}
