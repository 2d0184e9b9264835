namespace Tarnwick;

/// <summary>
/// The view type of the daily reward view (the nine days of the cycle). Its layout and behaviour come with the daily-reward feature; until a template gives
/// one, the view manager builds none and the buttons that lead here stay off.
/// </summary>
public sealed class DailyRewardViewController : BaseViewController
{
    public override void OnClose() => SceneObject.SetActive(false);
}
