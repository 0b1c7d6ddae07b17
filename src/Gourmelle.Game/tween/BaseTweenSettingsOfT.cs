namespace com.quorvane.tween;

/// <summary>Settings with the value the property starts from and the value it animates to.</summary>
public abstract class BaseTweenSettings<T> : BaseTweenSettings where T : struct
{
    public T startValue;
    public T endValue;
}
