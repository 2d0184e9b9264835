namespace Tarnwick;

/// <summary>
/// The view type of the character view (browsing, unlocking and selecting characters). Its layout and behaviour come with the character feature; until a template gives
/// one, the view manager builds none and the buttons that lead here stay off.
/// </summary>
public sealed class CharacterViewController : BaseViewController
{
    public override void OnClose() => SceneObject.SetActive(false);
}
