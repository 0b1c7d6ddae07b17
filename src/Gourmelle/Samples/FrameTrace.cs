using System.Collections;
using System.Globalization;
using com.quorvane.engine.core;

namespace com.quorvane.app.samples;

/// <summary>Logs where the watched objects are, a few times a second: proof that the loop runs.</summary>
public sealed class FrameTrace : Behaviour
{
    public Transform[] watched = Array.Empty<Transform>();
    public float interval = 0.5f;

    protected override void Start() => StartRoutine(Trace());

    IEnumerator Trace()
    {
        var wait = Wait.Seconds(interval);
        while (true)
        {
            foreach (var t in watched)
                Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"t={Time.time:0.00}s frame {Time.frameCount}: {t.name} at {t.position}, facing {t.forward}"));
            yield return wait;
        }
    }
}
