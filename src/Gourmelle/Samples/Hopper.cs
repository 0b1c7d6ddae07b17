/*
 * Moves an object through parabolic arcs above its starting local position, in an endless routine
 * begun by Start.
 */
using System.Collections;
using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.app.samples;

/// <summary>Hops up and settles down again, pausing between hops: a routine with timed waits.</summary>
public sealed class Hopper : Behaviour
{
    public float height = 0.5f;
    public float hopSeconds = 0.4f;
    public float restSeconds = 0.6f;

    Vector3 _base;

    protected override void Start()
    {
        _base = transform.localPosition;
        StartRoutine(Hop());
    }

    IEnumerator Hop()
    {
        var rest = Wait.Seconds(restSeconds);
        while (true)
        {
            for (float t = 0; t < hopSeconds; t += Time.deltaTime)
            {
                // k runs from 0 towards 1, and 4k(1 - k) is 0 at both ends and 1 at k = 0.5, so
                // the top is exactly height.
                float k = t / hopSeconds;
                transform.localPosition = _base + Vector3.up * (height * 4f * k * (1f - k));
                yield return null;
            }
            // The last frame rarely lands on k = 1, so the base is restored exactly.
            transform.localPosition = _base;
            yield return rest;
        }
    }
}
