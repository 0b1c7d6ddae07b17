namespace com.quorvane.ui;

/// <summary>
/// Marks anything a binding path may resolve names against: panels, list-item view-models,
/// screen controllers, proxies and the observables themselves.
/// </summary>
public interface IContext
{
}
