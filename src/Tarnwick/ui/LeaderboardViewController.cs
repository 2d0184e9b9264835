namespace Tarnwick;

/// <summary>
/// The view type of the leaderboard view (the board and the name entry). Its layout and behaviour come with the leaderboard feature; until a template gives
/// one, the view manager builds none and the buttons that lead here stay off.
/// </summary>
public sealed class LeaderboardViewController : BaseViewController
{
    public override void OnClose() => SceneObject.SetActive(false);
}
