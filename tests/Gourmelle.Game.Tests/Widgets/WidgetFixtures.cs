using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Widgets;

// View-models for the widget tests. Data files name the controller by its type name.

/// <summary>An item of a carousel or list.</summary>
public sealed class CardModel(string name) : IContext
{
    public string name { get; } = name;

    public override string ToString() => name;
}

/// <summary>A panel with a list of cards, the card a view selects, and the calls the widgets make.</summary>
public sealed class StripPanel : IContext
{
    readonly ContextListContainer<CardModel> _Cards = new();
    readonly ContextSetter<IContext> _Selected = new();
    readonly ContextSetter<TweenBind<IContext>> _Focus = new();
    public int closes;
    public readonly List<string> visible = new();
    public readonly List<string> centred = new();

    public ContextList<CardModel> Cards => _Cards.List;
    public IContext Selected { set => _Selected.Value = value; }
    public TweenBind<IContext> Focus { set => _Focus.Value = value; }

    void OnVisibleItemChanged(IContext context) => visible.Add(context?.ToString() ?? "(none)");

    void OnCenteredItemChanged(IContext context) => centred.Add(context?.ToString() ?? "(none)");

    void OnPressedClose() => closes++;
}

/// <summary>A screen controller with one strip panel, built when it is created.</summary>
public sealed class StripScreen : UIBinding
{
    public StripPanel? Strip { get; private set; }

    protected override void Awake() => Strip = new StripPanel();
}
