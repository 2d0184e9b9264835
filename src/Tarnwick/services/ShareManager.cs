using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>Screenshot sharing and the rate link. Placeholder: sharing is built with the share feature.</summary>
public sealed class ShareManager : Behaviour
{
    /// <summary>The game's store page; none until sharing is built.</summary>
    public string AppUrl => "";

    /// <summary>Opens the share sheet; until sharing is built it only says so.</summary>
    public void NativeShare() => Log.Info("share: the share sheet comes with sharing");

    /// <summary>Opens the store page for rating; until sharing is built it only says so.</summary>
    public void OpenAppUrl() => Log.Info("rate: opening the store page comes with sharing");
}
