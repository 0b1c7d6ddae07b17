namespace com.quorvane.ui;

/// <summary>
/// A view property that receives values from an observable through its setter, or supplies them
/// through its getter, when a property path links the view.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class UIBindablePropertyAttribute : Attribute
{
    /// <summary>Documents whether a view expects the link; no binding step reads it.</summary>
    public enum Requirement
    {
        Required = 0,
        Optional = 1,
        NotAllowed = 2,
    }

    public UIBindablePropertyAttribute(Requirement requirement = Requirement.Optional) => this.requirement = requirement;

    public Requirement requirement { get; }
}
