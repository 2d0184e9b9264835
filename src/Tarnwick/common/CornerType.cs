namespace Tarnwick;

/// <summary>Which way a corner platform turns the path.</summary>
public enum CornerType
{
    LEFT_CORNER = 0,
    RIGHT_CORNER = 1,
}
