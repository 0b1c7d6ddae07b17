namespace Gourmelle.Game.Tests;

/// <summary>Listens to a view-model's observables as bound views do.</summary>
internal static class ContextWatch
{
    /// <summary>Every value the observable <c>_name</c> of <paramref name="context"/> gets from now on, the held one first.</summary>
    public static List<T> Values<T>(object context, string name)
    {
        var field = context.GetType().GetField("_" + name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)
            ?? throw new ArgumentException($"{context.GetType().Name} has no _{name}");
        var values = new List<T>();
        ((com.quorvane.ui.ContextProperty<T>)field.GetValue(context)!).AddDelegate((Action<T>)values.Add);
        return values;
    }
}
