using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.TestSupport;

// The part that needs the engine's internals, which only this test assembly sees.
internal static partial class UITest
{
    /// <summary>Clicks at a screen point (pixels, top left origin); returns the name of the button that clicked, or null.</summary>
    public static string? ClickAt(float x, float y) => UISystem.Current.ClickAt(new Vector2(x, y))?.Name;
}
