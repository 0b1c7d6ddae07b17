using com.quorvane.engine.input;
using com.quorvane.engine.ui;
using Gourmelle.Game.Tests.Widgets;

namespace Gourmelle.Game.Tests.Menu;

/// <summary>A widget test that presses controls by their object's path and keys through the real input layer.</summary>
public abstract class MenuWidgetTest : WidgetTest
{
    /// <summary>The middle of the object's rect, in screen pixels.</summary>
    protected static Vector2 CentreOf(string path)
    {
        var corners = new Vector3[4];
        Rect(path).GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(c.x, c.y);
    }

    /// <summary>A press and a release on the object, a frame each.</summary>
    protected void Click(string path)
    {
        Press(CentreOf(path));
        Release();
    }

    protected void Tap(KeyCode key)
    {
        input.Press(key);
        host.Step(Frame);
        input.Release(key);
        host.Step(Frame);
    }

    protected static bool Shown(string path) => SceneObject.Find(path) is { activeInHierarchy: true };

    protected static string TextOf(string path) => Get<Text>(path).text;
}
