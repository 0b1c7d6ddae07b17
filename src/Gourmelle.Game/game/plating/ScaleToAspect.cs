using com.quorvane.engine.rendering;

namespace com.quorvane.foodgame.scene;

/// <summary>
/// Widens a piece of scenery (a backdrop) with the screen: on a screen relatively wider than
/// <see cref="_baseAspect"/> (width / height) its scale grows by as much, so no edge shows.
/// </summary>
public sealed class ScaleToAspect : Behaviour
{
    [SerializeField] Vector3 _baseScale = new(8.5f, 10.46f, 1.66f);
    [SerializeField] float _baseAspect = 0.5625f;

    protected override void Awake() => Apply();

    protected override void LateUpdate() => Apply();

    internal void Apply()
    {
        if (Screen.height <= 0) return;
        float r = ((float)Screen.width / Screen.height) / _baseAspect;
        var scale = r >= 1f ? _baseScale * r : _baseScale;
        // only on a change, so the scenery's world matrices stay cached between frames
        if (transform.localScale != scale) transform.localScale = scale;
    }
}
