using Tarnwick.Platform;

namespace Tarnwick.Desktop.Demo;

/// <summary>Counts coins up by one every so often; the label's string is made only when the number changes.</summary>
internal sealed class CoinRoll : Behaviour
{
    private int coins = 120;
    private float next;

    public Text? Label { get; set; }

    protected internal override void Update()
    {
        if (Engine.Time.Time < next) return;
        next = Engine.Time.Time + 0.25f;
        coins++;
        Label?.SetInteger(coins);
    }
}
