namespace com.quorvane.ui;

/// <summary>A context with no members, for places that need one before the real one exists.</summary>
public sealed class EmptyContext : IContext
{
}
