/*
 * Start launches a routine that finds the object's ParticleEffect once, waits FirstDelay seconds,
 * then plays it repeatedly, Period seconds apart.
 */
using System.Collections;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Demo;

/// <summary>Plays the effect on its object every <see cref="Period"/> seconds.</summary>
internal sealed class RepeatBurst : Behaviour
{
    public float Period { get; set; } = 1.5f;

    public float FirstDelay { get; set; }

    protected internal override void Start() => StartRoutine(Loop());

    private IEnumerator Loop()
    {
        var effect = SceneObject.GetBehaviour<ParticleEffect>();
        if (effect == null) yield break;
        var first = new WaitSeconds(FirstDelay);
        // Both delays are read here, before the loop, so changing Period later does not alter the
        // rhythm.
        var wait = new WaitSeconds(Period);
        yield return first;
        while (true)
        {
            effect.Play();
            yield return wait;
        }
    }
}
