using Tarnwick.Content.Audio;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>The music the level data may name, by clip name.</summary>
internal static class MusicClips
{
    /// <summary>
    /// Every name a level record may give, one loop per mood: "music" bright (early levels, the name the level
    /// data has always used), "music_drive" driving (middle), "music_dusk" tense (late).
    /// </summary>
    public static readonly IReadOnlyList<string> Names = ["music", "music_drive", "music_dusk"];

    public static AudioClip? Find(string name) => name switch
    {
        "music" => GameAudio.Music,
        "music_drive" => GameAudio.MusicDrive,
        "music_dusk" => GameAudio.MusicDusk,
        _ => null,
    };
}
