/*
 * Builds a screen of 500 bound views and times how long it takes to link them to their controller
 * in two ways. Setup gives each view a dotted path such as "Panel2.Flag2" and links everything
 * once, so the first-use work comes before the measured runs. NaiveReflection and GrabBindings
 * then unlink and relink the same views against the same BenchScreen, while the lookups-only case
 * uses a second set whose last path segments match nothing. NaiveLink does the reflective work for
 * one view and keeps its results in arrays indexed like the views.
 */
using System.Linq.Expressions;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.ui;

namespace Gourmelle.Benchmarks.Binding;

public sealed class BenchText : UIBaseBinding
{
    /// <summary>
    /// The empty setter keeps the view's own work out of the figures. Its type must equal the
    /// context field's value type, since NaiveLink matches on that and not on the property's name.
    /// </summary>
    [UIBindableProperty] public string? Text { set { } }
}

public sealed class BenchFlag : UIBaseBinding
{
    [UIBindableProperty] public bool Shown { set { } }
}

public sealed class BenchButton : UIBaseBinding
{
    [UIBindableMethod] void OnClick() { }
}

/// <summary>A panel of a screen: ten texts, five flags, five actions.</summary>
public sealed class BenchPanel : IContext
{
    /// <summary>
    /// Paths leave out the underscore: "Text3" finds _Text3 because NaiveLink puts "_" in front of
    /// the last segment.
    /// </summary>
    readonly ContextSetter<string> _Text0 = new(), _Text1 = new(), _Text2 = new(), _Text3 = new(), _Text4 = new(),
        _Text5 = new(), _Text6 = new(), _Text7 = new(), _Text8 = new(), _Text9 = new();
    readonly ContextSetter<bool> _Flag0 = new(), _Flag1 = new(), _Flag2 = new(), _Flag3 = new(), _Flag4 = new();

    /// <summary>
    /// Private, so found only with NonPublic. No parameters, like BenchButton.OnClick, because
    /// NaiveLink pairs methods by their parameter types.
    /// </summary>
    void OnAction0() { }
    void OnAction1() { }
    void OnAction2() { }
    void OnAction3() { }
    void OnAction4() { }

    // keeps the compiler from calling the fields unused
    public int count => _Text0.GetHashCode() + _Text1.GetHashCode() + _Text2.GetHashCode() + _Text3.GetHashCode() + _Text4.GetHashCode()
        + _Text5.GetHashCode() + _Text6.GetHashCode() + _Text7.GetHashCode() + _Text8.GetHashCode() + _Text9.GetHashCode()
        + _Flag0.GetHashCode() + _Flag1.GetHashCode() + _Flag2.GetHashCode() + _Flag3.GetHashCode() + _Flag4.GetHashCode();
}

/// <summary>The screen's controller: five panels.</summary>
public sealed class BenchScreen : IContext
{
    public BenchPanel Panel0 { get; } = new();
    public BenchPanel Panel1 { get; } = new();
    public BenchPanel Panel2 { get; } = new();
    public BenchPanel Panel3 { get; } = new();
    public BenchPanel Panel4 { get; } = new();
}

/// <summary>
/// Linking a 500-view screen (300 texts, 100 flags, 100 buttons over five panels) with the binding
/// map, against looking every path up by reflection (GetProperty, GetField and GetMethod per path).
/// Figures are per view. Each run first removes the previous run's links; that costs nothing to
/// allocate in either case. "lookups only" links a screen whose paths name nothing: it must allocate 0 B.
/// </summary>
[MemoryDiagnoser]
public class GrabBindingsBenchmarks
{
    const int VIEWS = 500;
    const BindingFlags ALL = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    HeadlessHost _host = null!;
    BenchScreen _screen = null!;
    UIBaseBinding[] _views = null!;
    UIBaseBinding[] _unmatched = null!;
    /// <summary>
    /// One slot per view, so the next run can unlink what this one linked. Button slots stay null,
    /// as the method branch of NaiveLink returns before writing here.
    /// </summary>
    readonly ContextProperty?[] _naiveObservables = new ContextProperty?[VIEWS];
    readonly Delegate?[] _naiveCallbacks = new Delegate?[VIEWS];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { logToConsole = false, logToFile = false });
        _screen = new BenchScreen();
        _views = new UIBaseBinding[VIEWS];
        _unmatched = new UIBaseBinding[VIEWS];
        for (int i = 0; i < VIEWS; i++)
        {
            string panel = "Panel" + (i % 5) + ".";
            // k moves on once all five panels have had a view. For i = 237 the panel is 237 % 5 =
            // 2, k is 47 % 10 = 7 and 237 % 10 = 7 picks a flag, giving "Panel2.Flag2".
            int k = i / 5 % 10;
            UIBaseBinding view = (i % 10) switch
            {
                < 6 => With(new SceneObject("Text").AddComponent<BenchText>(), panel + "Text" + k, null),
                < 8 => With(new SceneObject("Flag").AddComponent<BenchFlag>(), panel + "Flag" + k % 5, null),
                _ => With(new SceneObject("Button").AddComponent<BenchButton>(), null, panel + "OnAction" + k % 5),
            };
            _views[i] = view;
            // The panel segment resolves and only the last one fails, so the lookup runs the whole
            // path before finding nothing.
            _unmatched[i] = With(new SceneObject("Unmatched").AddComponent<BenchText>(), panel + "Missing" + k, panel + "NoSuchMethod");
        }
        UIBindingMap.GrabBindings(_screen, _views);
        UIBindingMap.GrabBindings(_screen, _unmatched);
        NaiveReflection();
    }

    /// <summary>
    /// Sets only the paths given; a null leaves that path as it was. NaiveLink relies on this,
    /// treating a view as a button when its method path is not empty.
    /// </summary>
    static UIBaseBinding With(UIBaseBinding view, string? property, string? method)
    {
        if (property is not null) view.propertyBindingPath.bindingPath = property;
        if (method is not null) view.methodBindingPath.bindingPath = method;
        return view;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = VIEWS, Description = "naive reflection per path")]
    public void NaiveReflection()
    {
        for (int i = 0; i < VIEWS; i++)
        {
            _naiveObservables[i]?.ClearDelegates(_views[i]);
            NaiveLink(i);
        }
    }

    [Benchmark(OperationsPerInvoke = VIEWS, Description = "GrabBindings")]
    public void GrabBindings()
    {
        for (int i = 0; i < VIEWS; i++) _views[i].RemoveBindings();
        UIBindingMap.GrabBindings(_screen, _views);
    }

    /// <summary>
    /// Needs no unlinking first, since these paths never produce a link.
    /// </summary>
    [Benchmark(OperationsPerInvoke = VIEWS, Description = "GrabBindings, lookups only")]
    public void GrabBindingsLookupsOnly() => UIBindingMap.GrabBindings(_screen, _unmatched);

    /// <summary>What linking looks like without tables: split the path, reflect on every segment.</summary>
    void NaiveLink(int index)
    {
        var view = _views[index];
        var viewType = view.GetType();
        bool isMethod = !string.IsNullOrEmpty(view.methodBindingPath.bindingPath);
        // A method path wins if both are set. "Panel2.Flag2" splits into the panel, walked by the
        // loop below, and the member name, kept for last.
        var segments = (isMethod ? view.methodBindingPath : (BindingPath)view.propertyBindingPath).bindingPath.Split('.');
        object? context = _screen;
        for (int s = 0; s < segments.Length - 1 && context is not null; s++)
            context = context.GetType().GetProperty(segments[s], ALL)?.GetValue(context);
        // A segment that names no property, or whose value is null, ends the walk and leaves the
        // view unlinked.
        if (context is null) return;
        string last = segments[^1];

        if (isMethod)
        {
            var method = context.GetType().GetMethod(last, ALL | BindingFlags.IgnoreCase);
            if (method is null) return;
            var parameters = method.GetParameters().Select(p => p.ParameterType).ToArray();
            foreach (var bindable in viewType.GetMethods(ALL))
            {
                if (!bindable.IsDefined(typeof(UIBindableMethodAttribute)) || !bindable.GetParameters().Select(p => p.ParameterType).SequenceEqual(parameters)) continue;
                // GetDelegateType takes the return type as its last element; no parameters and
                // void give Action. The delegate is bound to the panel and only stored, not
                // attached to the view.
                var delegateType = Expression.GetDelegateType([.. parameters, bindable.ReturnType]);
                _naiveCallbacks[index] = Delegate.CreateDelegate(delegateType, context, method);
            }
            return;
        }

        var field = context.GetType().GetField("_" + last, ALL | BindingFlags.IgnoreCase);
        // The pattern also fails when the field was not found, so field is not null below.
        if (field?.GetValue(context) is not ContextProperty observable) return;
        // For a ContextSetter<string> this is string. The nullable mark on BenchText.Text is no
        // part of the runtime type, so the two compare equal.
        var valueType = field.FieldType.GetProperty("Value")!.PropertyType;
        foreach (var property in viewType.GetProperties(ALL))
        {
            if (property.PropertyType != valueType || property.SetMethod is null || !property.IsDefined(typeof(UIBindablePropertyAttribute))) continue;
            // The setter is bound to this view as an Action of the value type, so a call passes
            // the value straight to the property without reflection.
            observable.AddDelegate(Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(valueType), view, property.SetMethod));
        }
        _naiveObservables[index] = observable;
    }
}
