namespace Tarnwick.Desktop.Rendering;

/// <summary>Multisampling of the drawn frame; the value is the samples per pixel.</summary>
public enum Antialiasing
{
    Off = 1,
    X2 = 2,
    X4 = 4,
}
