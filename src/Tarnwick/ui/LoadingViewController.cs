using System.Globalization;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>The loading scene's view: a bar and its percent text, moved by the loading scene's manager.</summary>
public sealed class LoadingViewController : BaseViewController
{
    // Parts of the view, from its layout; checked once when the view is built.
    internal Text loadingPercentText = null!;
    internal Image loadingSliderImage = null!;

    internal override void CheckWiring()
    {
        Require(loadingPercentText);
        Require(loadingSliderImage);
    }

    /// <summary>
    /// Shows a progress of <paramref name="amount"/> (0 to 1). The text is built from the single-precision amount
    /// times 100, widened and taken to two decimals, so the step 0.099999994 still reads 10%.
    /// </summary>
    public void SetLoadingAmount(float amount)
    {
        loadingSliderImage.FillAmount = amount;
        loadingPercentText.Content = PercentText(amount);
    }

    internal static string PercentText(float amount)
    {
        float percent = amount * 100f;
        double shown = Math.Round((double)percent, 2, MidpointRounding.ToEven);
        return shown.ToString(CultureInfo.InvariantCulture) + "%";
    }

    // Neither touches the text: it keeps the last pass's value until the next step.
    public override void OnShow()
    {
        loadingSliderImage.FillAmount = 0f;
    }

    public override void OnClose()
    {
        loadingSliderImage.FillAmount = 0f;
        SceneObject.SetActive(false);
    }
}
