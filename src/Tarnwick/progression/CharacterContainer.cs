using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>The list of selectable characters. Placeholder: characters are built with the character feature.</summary>
public sealed class CharacterContainer : Behaviour
{
}
