using com.quorvane.engine.input;
using Gourmelle.Game.Tests.Widgets;

namespace Gourmelle.Game.Tests.Menu;

/// <summary>A widget test that presses controls by their object's path and keys through the real input layer.</summary>
public abstract class MenuWidgetTest : WidgetTest
{
    internal readonly ScreenInput hands;

    protected MenuWidgetTest() => hands = new ScreenInput(host);

    protected void Click(string path) => hands.Click(path);

    protected void Tap(KeyCode key) => hands.Key(key);

    protected static bool Shown(string path) => ScreenInput.Shown(path);

    protected static string TextOf(string path) => ScreenInput.TextOf(path);
}
