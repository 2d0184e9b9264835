using Tarnwick.Content.Audio;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>The music the level data may name, by clip name.</summary>
internal static class MusicClips
{
    public static AudioClip? Find(string name) => name switch
    {
        "music" => GameAudio.Music,
        _ => null,
    };
}
