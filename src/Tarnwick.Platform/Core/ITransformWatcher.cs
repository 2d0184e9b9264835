namespace Tarnwick.Platform;

/// <summary>
/// Told when a transform's world placement or scale stops being what it last read: a change of its own, of an
/// ancestor, or a re-parenting. Called from inside the change, so it may only take note (no tree changes).
/// </summary>
internal interface ITransformWatcher
{
    void OnTransformChanged();
}
