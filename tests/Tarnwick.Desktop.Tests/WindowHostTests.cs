/*
 * Checks the window host in the window and engine that the fixture shares, and the screenshot
 * command through runs of the app itself. The in-process tests load a demo scene, drive the host
 * by frames or call its renderer directly, then read the drawing counters. The screenshot tests
 * judge a run by its exit code, its error text and what is left on disk.
 */
using System.Numerics;
using Raylib_cs;
using Tarnwick.Desktop.Demo;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>The host around the renderer: steady frames, degenerate window sizes, the screenshot command.</summary>
[Collection("window")]
public sealed class WindowHostTests(WindowFixture window)
{
    [Theory]
    [InlineData(DemoScene.Name)]
    [InlineData(DemoWidgets.Name)]
    public void Steady_frames_of_the_demo_allocate_nothing(string scene)
    {
        window.Load(scene == DemoScene.Name ? DemoScene.Build : DemoWidgets.Build);
        // The coin counter makes a new string whenever its value changes, as labels do; this is about drawing.
        var roll = window.Engine.FindBehaviour<CoinRoll>();
        if (roll != null) roll.Enabled = false;
        // Warm: meshes uploaded, layouts made, batches grown, the JIT done.
        window.Host.RunFrames(120);
        // This counter covers the current thread only and never drops when garbage is collected,
        // so a collection between the two readings cannot hide an allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        window.Host.RunFrames(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Frames that draw nothing would also allocate nothing, so these counts show that there
        // was work to measure.
        if (scene == DemoScene.Name) Assert.True(window.Host.Renderer.Stats.Instances > 50, "the demo drew its meshes");
        Assert.True(window.Host.Ui.DrawnItems > 10, "the demo drew its HUD");
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 960)]
    [InlineData(1, 1)]
    [InlineData(3, 2000)]
    public void Drawing_into_a_degenerate_window_size_does_not_fail(int width, int height)
    {
        window.Load(DemoScene.Build);
        window.Host.RunFrames(2);
        var input = window.Engine.GetModule<InputState>();
        // Only the input's size and the renderer's arguments change; the real window keeps its own
        // size.
        input.SetScreenSize(width, height);

        Raylib.BeginDrawing();
        // Catching the exception here lets EndDrawing close the frame begun above before the test
        // fails.
        var error = Record.Exception(() =>
        {
            window.Engine.GetModule<UISystem>();
            window.Host.Renderer.Render(window.Engine, width, height);
        });
        Raylib.EndDrawing();

        Assert.Null(error);
        // A zero side, as in 0 x 960, must leave nothing counted; 1 x 1 and 3 x 2000 need only not
        // throw.
        if (width == 0 || height == 0) Assert.Equal(0, window.Host.Renderer.Stats.Renderers);
    }

    [Fact]
    public void The_screenshot_command_writes_the_last_frame_and_exits_0()
    {
        string png = Path.Combine(Path.GetTempPath(), $"tarnwick-shot-{Environment.ProcessId}.png");
        File.Delete(png);
        var (code, _, err) = AppProcess.Run("--screenshot", png, "--frames", "5");

        Assert.True(code == 0, $"exit {code}: {err}");
        var f = Frame.Load(png);
        Assert.Equal((540, 960), (f.Width, f.Height));
        Assert.True(f.DistinctColors() > 200, "the picture is not blank");
        File.Delete(png);
    }

    [Theory]
    [InlineData("missing folder")]
    [InlineData("folder that cannot exist")]
    [InlineData("name of a folder")]
    public void A_screenshot_that_cannot_be_written_fails_with_exit_1_before_any_frame_and_makes_no_folder(string where)
    {
        string missing = Path.Combine(Path.GetTempPath(), $"tarnwick-no-such-{Guid.NewGuid():N}");
        // The last case creates its folder under the name with .png added, so the path in missing
        // stays absent in all three.
        string target = where switch
        {
            "missing folder" => Path.Combine(missing, "shot.png"),
            "folder that cannot exist" => "/proc/tarnwick/shot.png",
            _ => Directory.CreateDirectory(missing + ".png").FullName,
        };
        try
        {
            var (code, _, err) = AppProcess.Run("--screenshot", target, "--frames", "1");

            Assert.Equal(1, code);
            Assert.Contains("screenshot not written", err);
            // The message must name the obstacle: the target when it is a folder, otherwise its
            // parent, such as /proc/tarnwick.
            Assert.Contains(where == "name of a folder" ? target : Path.GetDirectoryName(target)!, err);
            Assert.False(Directory.Exists(missing), "no folder is made for the picture");
        }
        finally
        {
            if (Directory.Exists(missing + ".png")) Directory.Delete(missing + ".png");
        }
    }
}
