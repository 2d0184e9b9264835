namespace Tarnwick.Desktop.Share;

/// <summary>What the player did on the share sheet in one frame.</summary>
internal enum ShareAction
{
    None,
    CopyText,
    CopyPath,
    OpenPicture,
    Close,
}
