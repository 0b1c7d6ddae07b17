using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Binding;

// Views and view-models shared by the binding tests. Data files name the views by these type names.

/// <summary>A text view: shows a string and can hand back what was typed.</summary>
public sealed class LabelView : UIBaseBinding
{
    public readonly List<string?> shown = new();
    public string? typed;

    [UIBindableProperty]
    public string? Text
    {
        get => typed;
        set => shown.Add(value);
    }

    public string? last => shown.Count == 0 ? null : shown[^1];
}

/// <summary>Two bool properties, so both receive every value.</summary>
public sealed class FlagView : UIBaseBinding
{
    public readonly List<bool> shown = new();
    public readonly List<bool> alsoShown = new();

    [UIBindableProperty] public bool Shown { set => shown.Add(value); }
    [UIBindableProperty] public bool AlsoShown { set => alsoShown.Add(value); }
}

/// <summary>A control that calls into its context: with no argument, with a bool, or with (int, string).</summary>
public sealed class ButtonView : UIBaseBinding
{
    [UIBindableMethod] void OnClick() { }
    [UIBindableMethod] void OnPressed(bool isDown) { }

    public void Click() => InvokeCallback();
    public void Press(bool down) => InvokeCallback(down);
    public void Choose(int index, string text) => InvokeCallback(index, text);
    public void Send(int value) => InvokeCallback(value);
}

/// <summary>A control that makes a (int, string) call, like a drop-down.</summary>
public sealed class ChoiceView : UIBaseBinding
{
    [UIBindableMethod] void ValueChanged(int index, string text) { }

    public void Choose(int index, string text) => InvokeCallback(index, text);
}

/// <summary>A text entry: a string both ways, and a call with the text when editing ends.</summary>
public sealed class EntryView : UIBaseBinding
{
    public readonly List<string?> shown = new();

    [UIBindableProperty]
    public string? Text
    {
        get => "typed";
        set => shown.Add(value);
    }

    [UIBindableMethod] void OnEndEdit(string text) { }

    public void Submit(string text) => InvokeCallback(text);
}

/// <summary>A view with nothing bindable.</summary>
public sealed class InertView : UIBaseBinding
{
}

/// <summary>Records the first text it had at its first frame, to tell when it was linked.</summary>
public sealed class FirstFrameLabel : UIBaseBinding
{
    public string? text;
    public string? atFirstUpdate = "(no frame yet)";
    bool _updated;

    [UIBindableProperty] public string? Text { set => text = value; }

    protected override void Update()
    {
        if (_updated) return;
        _updated = true;
        atFirstUpdate = text;
    }
}

/// <summary>An item of a list: a title, a flag, a method the row's button calls, and an inner list.</summary>
public class RowModel : IContext
{
    readonly ContextSetter<string> _Label = new();
    readonly ContextSetter<bool> _Selected = new();
    readonly ContextListContainer<RowModel> _Children = new();
    public int picks;

    public RowModel(string label)
    {
        name = label;
        Label = label;
    }

    public string name { get; }
    public string Label { set => _Label.Value = value; }
    public bool Selected { set => _Selected.Value = value; }
    public ContextList<RowModel> Children => _Children.List;
    internal ContextListContainer<RowModel> childrenContainer => _Children;
    internal ContextSetter<string> labelObservable => _Label;

    void OnPick() => picks++;

    public override string ToString() => name;
}

/// <summary>A row type of its own, for the polymorphic list.</summary>
public sealed class HeaderModel : IContext
{
    readonly ContextSetter<string> _Label = new();

    public HeaderModel(string label) => _Label.Value = label;

    public override string ToString() => "header";
}

/// <summary>Derives from RowModel, to show a base type's mapping does not serve it.</summary>
public sealed class SpecialRowModel(string label) : RowModel(label);

/// <summary>A panel: observables of each kind, methods the views call, and a list.</summary>
public sealed class MenuPanel : IContext
{
    readonly ContextSetter<string> _Title = new();
    readonly ContextSetter<bool> _Visible = new();
    readonly ContextGetter<string> _Entry = new();
    readonly ContextSetterGetter<string> _Note = new();
    readonly ContextSetter<int> _Slot = new();
    readonly ContextListContainer<RowModel> _Items = new();
    public readonly List<string> calls = new();

    public string Title { set => _Title.Value = value; }
    public bool Visible { set => _Visible.Value = value; }
    public string Entry => _Entry.Value;
    public string Note { set => _Note.Value = value; }
    public string NoteRead => _Note.GetValue;
    public int Slot { set => _Slot.Value = value; }
    public ContextList<RowModel> Items => _Items.List;
    public RowModel Featured { get; } = new("featured");
    internal ContextSetter<string> titleObservable => _Title;
    internal ContextGetter<string> entryObservable => _Entry;

    public void OnPressedContinue() => calls.Add("continue");
    void OnPressed(int code) => calls.Add("pressed int " + code);
    void OnPressed(bool down) => calls.Add("pressed " + down);
    void OnChoice(int index, string text) => calls.Add($"choice {index} {text}");
    void OnAmount(int amount) => calls.Add("amount " + amount);
    bool ReturnsBool() => true;
    void OnSubmit(string text) => calls.Add("submit " + text);
}

/// <summary>A screen controller that builds its panels when it is created.</summary>
public sealed class MenuScreen : UIBinding
{
    readonly ContextSetter<string> _Title = new();
    readonly ContextSetter<bool> _Visible = new();

    public MenuPanel? Menu { get; private set; }
    public MenuPanel? Popup { get; private set; }
    public string Title { set => _Title.Value = value; }

    protected override void Awake()
    {
        Menu = new MenuPanel();
        Popup = new MenuPanel();
    }
}
