using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>Screenshot sharing and the rate link. Placeholder: sharing is built with the share feature.</summary>
public sealed class ShareManager : Behaviour
{
}
