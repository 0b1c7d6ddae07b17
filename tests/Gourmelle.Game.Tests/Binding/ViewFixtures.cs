using com.quorvane.engine.rendering;
using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Binding;

// A screen whose controller is its own context, for the view-binding tests: observables of the
// kinds views bind to, and methods that record the calls controls make.

/// <summary>The controller of a views test screen.</summary>
public sealed class ViewsScreen : UIBinding
{
    readonly ContextSetter<TweenBind<float>> _Grow = new();
    readonly ContextSetter<string> _Caption = new();
    readonly ContextSetter<bool> _Flag = new();
    readonly ContextSetter<int> _Number = new();
    readonly ContextSetter<Color> _Tint = new();
    readonly ContextSetter<Texture?> _Picture = new();
    readonly ContextSetter<string> _Video = new();
    readonly ContextGetter<SceneObject> _Anchor = new();
    readonly ContextGetter<string> _Typed = new();
    public readonly List<string> calls = new();

    public TweenBind<float> Grow { set => _Grow.Value = value; }
    public string Caption { set => _Caption.Value = value; }
    public bool Flag { set => _Flag.Value = value; }
    public int Number { set => _Number.Value = value; }
    public Color Tint { set => _Tint.Value = value; }
    public Texture? Picture { set => _Picture.Value = value; }
    public string Video { set => _Video.Value = value; }
    public SceneObject Anchor => _Anchor.Value;
    public string Typed => _Typed.Value;

    void OnClicked() => calls.Add("clicked");
    void OnPressed(bool down) => calls.Add("pressed " + down);
    void OnToggled(bool on) => calls.Add("toggled " + on);
    void OnPicked(string id, bool on) => calls.Add($"picked {id} {on}");
    void OnSlid(float value) => calls.Add("slid " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    void OnChose(int index, string text) => calls.Add($"chose {index} {text}");
    void OnEntered(string text) => calls.Add("entered " + text);
    void OnTapped(SceneObject what) => calls.Add("tapped " + what.name);
    void OnCounted(int n) => calls.Add("counted " + n);
}

static class ViewFixtures
{
    /// <summary>An object by its path from the scene's roots, inactive ones included.</summary>
    public static SceneObject Find(Scene scene, string path)
    {
        string root = path.Split('/')[0];
        var top = scene.GetRootObjects().First(o => o.name == root);
        return path == root ? top : top.transform.Find(path[(root.Length + 1)..])!.sceneObject;
    }

    /// <summary>Blocks until a player's pool work is done; what it posts runs in the next stepped frame.</summary>
    public static void FinishDecoding(com.quorvane.engine.video.VideoPlayer player) => player.preparation.GetAwaiter().GetResult();
}

/// <summary>Counts the calls editor events make to it.</summary>
public sealed class CallCounter : Behaviour
{
    public readonly List<string> calls = new();

    public void Count() => calls.Add("call");
    public void CountBool(bool value) => calls.Add("bool " + value);
}

/// <summary>A tween binding whose type forgets to require its tween component.</summary>
public sealed class ForgetfulScaleTweenBinding : UIBaseTweenBinding<com.quorvane.tween.ScaleTween, com.quorvane.tween.ScaleTweenSettings>
{
}
