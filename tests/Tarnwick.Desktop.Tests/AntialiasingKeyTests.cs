/*
 * Drives a live window with a synthetic F9 key and, after each press, checks the host's mode, the
 * word kept in the settings and the toast text. The first capture, taken with anti-aliasing off,
 * is the reference: later captures are compared with it to show that the toast is drawn and then
 * gone. The window is shared through a fixture, so disposal puts the mode back and deletes the
 * setting.
 */
using System.Numerics;
using Tarnwick.Desktop.Rendering;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>F9 in the real window: it steps the anti-aliasing round, keeps each choice and says it on screen.</summary>
[Collection("window")]
public sealed class AntialiasingKeyTests(WindowFixture window) : IDisposable
{
    [Fact]
    public void F9_cycles_off_post_2x_4x_saves_each_and_shows_its_name_for_a_moment()
    {
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity);
            TestScenes.Cube(new Vector3(0f, 0f, 6f), Color.Hex("#FF2020"), size: 2f);
        });
        window.Host.SetAntialiasing(Antialiasing.Off, save: false);
        var before = window.Capture();
        Xdotool.FocusWindowOf(Environment.ProcessId);
        window.Host.RunFrames(3);

        // Ending on Off proves the wrap and returns to the mode of the first capture, so the
        // comparisons below see the toast and not changed edges.
        Antialiasing[] expected = [Antialiasing.Post, Antialiasing.X2, Antialiasing.X4, Antialiasing.Off];
        foreach (var next in expected)
        {
            // A tap quicker than a frame still counts (keys are read from raylib's queue).
            Xdotool.Run("key", "F9");
            Assert.True(RunUntil(() => window.Host.Antialiasing == next), $"F9 did not turn to {next}");
            Assert.Equal(AntialiasingSetting.Format(next), Settings.GetString(AntialiasingSetting.Key));
            Assert.Equal("Anti-aliasing: " + AntialiasingSetting.Format(next), window.Host.Toast.Showing);
        }

        // The toast is drawn over the frame near the top, then fades away.
        var shown = window.Capture(keepAs: "aa-toast");
        Assert.True(Differs(before, shown, 0, before.Height / 3), "the toast was not drawn in the top third");
        // Counts frames at 60 a second; the cast rounds down, so two extra frames carry the toast
        // past its end.
        window.Host.RunFrames((int)((Toast.ShowSeconds + Toast.FadeSeconds) * 60f) + 2);
        Assert.Null(window.Host.Toast.Showing);
        var after = window.Capture();
        Assert.False(Differs(before, after, 0, before.Height), "the toast stayed on screen");
    }

    /// <summary>
    /// The key comes from another process and may arrive late, so frames run with 8 ms pauses for
    /// at most 60 tries; the last call to the condition decides.
    /// </summary>
    private bool RunUntil(Func<bool> condition)
    {
        for (int i = 0; i < 60 && !condition(); i++)
        {
            Thread.Sleep(8);
            window.Host.RunFrames(1);
        }
        return condition();
    }

    private static bool Differs(Frame a, Frame b, int y0, int y1)
    {
        for (int y = y0; y < y1; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                if (a[x, y] != b[x, y]) return true;
            }
        }
        return false;
    }

    public void Dispose()
    {
        window.Host.SetAntialiasing(Antialiasing.Off, save: false);
        Settings.DeleteKey(AntialiasingSetting.Key);
    }
}
