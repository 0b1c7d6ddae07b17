using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>One comment on a result: what was said, who said it ("Name:") and when.</summary>
public sealed class UIComment : IContext
{
    readonly ContextSetter<string> _TextComment = new();
    readonly ContextSetter<string> _TextName = new();
    readonly ContextSetter<string> _TextTime = new();

    public UIComment(string comment, string name, string time)
    {
        _TextComment.Value = comment;
        _TextName.Value = name;
        _TextTime.Value = time;
    }
}
