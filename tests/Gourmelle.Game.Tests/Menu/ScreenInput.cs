using com.quorvane.engine.hosting;
using com.quorvane.engine.input;
using com.quorvane.engine.ui;

namespace Gourmelle.Game.Tests.Menu;

/// <summary>
/// A player's hands on a headless 1080 × 1920 screen: presses on objects found by their path,
/// keys and typing, each through the real input layer, a frame at a time.
/// </summary>
internal sealed class ScreenInput
{
    const float Frame = 1f / 60f;

    readonly HeadlessHost _host;
    readonly ScriptedInput _input = new();

    public ScreenInput(HeadlessHost host)
    {
        _host = host;
        com.quorvane.engine.rendering.Screen.SetResolution(1080, 1920);
        RawInput.source = _input;
    }

    /// <summary>Whether the object at <paramref name="path"/> is active in the hierarchy.</summary>
    public static bool Shown(string path) => SceneObject.Find(path) is not null;

    public static T Get<T>(string path) where T : class
    {
        var so = SceneObject.Find(path) ?? throw new InvalidOperationException($"no object shows at '{path}'");
        return so.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{path}'");
    }

    public static string TextOf(string path) => Get<Text>(path).text;

    /// <summary>The middle of the object's rect, in screen pixels.</summary>
    public static Vector2 CentreOf(UIRect rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(c.x, c.y);
    }

    /// <summary>A frame over the object, a frame pressed, a frame released.</summary>
    public void Click(string path) => Click(Get<UIRect>(path));

    public void Click(UIRect rect) => Click(CentreOf(rect));

    public void Click(Vector2 at)
    {
        _input.MoveMouse(at);
        _host.Step(Frame);
        _input.PressMouse(0);
        _host.Step(Frame);
        _input.ReleaseMouse(0);
        _host.Step(Frame);
    }

    public void Key(KeyCode key)
    {
        _input.Press(key);
        _host.Step(Frame);
        _input.Release(key);
        _host.Step(Frame);
    }

    /// <summary>Clicks the text field and replaces what it holds with <paramref name="text"/>.</summary>
    public void TypeInto(string fieldPath, string text)
    {
        Click(fieldPath);
        _input.Press(KeyCode.LeftControl);
        Key(KeyCode.A);
        _input.Release(KeyCode.LeftControl);
        Key(KeyCode.Delete);
        _input.Type(text);
        _host.Step(Frame);
    }
}
