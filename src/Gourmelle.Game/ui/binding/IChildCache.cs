namespace com.quorvane.ui;

/// <summary>A component that caches objects found among its children and refreshes them when children are added.</summary>
public interface IChildCache
{
    void OnTransformChildrenChanged();
}
