using Tarnwick.Platform;

namespace Tarnwick.Desktop.Demo;

/// <summary>Runs fills down from full to empty over <see cref="Seconds"/>, then starts over.</summary>
internal sealed class Drain : Behaviour
{
    public Image[] Fills { get; set; } = [];

    public float Seconds { get; set; } = 6f;

    protected internal override void Update()
    {
        float left = 1f - (Engine.Time.Time % Seconds) / Seconds;
        for (int i = 0; i < Fills.Length; i++) Fills[i].FillAmount = left;
    }
}
