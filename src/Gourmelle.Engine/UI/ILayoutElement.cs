namespace com.quorvane.engine.ui;

/// <summary>Something that states the sizes it wants; layout groups and fitters read them.</summary>
public interface ILayoutElement
{
    /// <summary>Called children first before widths are read.</summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>Called children first before heights are read, after every width is set.</summary>
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Among several elements on one object, the highest priority with a value (0 or more) wins.</summary>
    int layoutPriority { get; }
}

/// <summary>Something that sets rect sizes and positions: layout groups (their children) and fitters (their own rect).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that arranges the children of its object.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rect.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An object whose parent's layout group leaves it alone.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
