using Tarnwick.Content.Audio;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Services;

public sealed class SoundClipTests : IDisposable
{
    private readonly ServicesFixture game = new();

    public void Dispose() => game.Dispose();

    private static AudioClip?[] Effects(SoundManager s) =>
    [
        s.Button, s.CollectCoinItem, s.EnableMagnetMode, s.EnableShieldMode, s.TowerTakeDamage, s.TowerExplode,
        s.WallTakeDamage, s.WallExplode, s.CollectBooster, s.PlayerDied, s.LevelCompleted, s.LevelFailed,
        s.Rewarded, s.Tick, s.Unlock,
    ];

    [Fact]
    public void Every_effect_is_a_short_clean_clip_of_its_own()
    {
        var clips = Effects(game.Services().SoundManager);
        var names = new HashSet<string>();
        foreach (var clip in clips)
        {
            Assert.NotNull(clip);
            Assert.True(names.Add(clip.Name), $"{clip.Name} is used twice");
            Assert.InRange(clip.Length, 0.01f, 2f);
            AssertClean(clip);
        }
    }

    [Fact]
    public void Music_is_a_loop_of_a_few_seconds_without_a_seam()
    {
        var music = GameAudio.Music;
        Assert.InRange(music.Length, 4f, 16f);
        AssertClean(music);
        var s = music.Samples;
        Assert.True(MathF.Abs(s[^1] - s[0]) < 0.02f, "the loop point clicks");
        Assert.Same(music, GameAudio.Music); // synthesised once
    }

    private static void AssertClean(AudioClip clip)
    {
        var s = clip.Samples;
        float peak = 0f;
        foreach (float x in s)
        {
            Assert.False(float.IsNaN(x), $"{clip.Name} has NaN samples");
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        Assert.InRange(peak, 0.3f, 1f); // audible and not clipping
        Assert.True(MathF.Abs(s[0]) < 0.05f && MathF.Abs(s[^1]) < 0.05f, $"{clip.Name} starts or ends on a click");
    }
}
