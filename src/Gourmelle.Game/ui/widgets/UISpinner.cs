namespace com.quorvane.ui;

/// <summary>Turns its object steadily, in unscaled time: a loading indicator that keeps going while the game waits.</summary>
public sealed class UISpinner : Behaviour
{
    [SerializeField] float _degreesPerSecond = -240f;

    float _angle;

    protected override void Update()
    {
        _angle = (_angle + _degreesPerSecond * Time.unscaledDeltaTime) % 360f;
        transform.localRotation = Quaternion.Euler(0f, 0f, _angle);
    }
}
