namespace com.quorvane.engine.core;

/// <summary>Adding a component with this attribute first adds the components it requires.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(params Type[] types) => this.types = types;

    public Type[] types { get; }
}
