using com.quorvane.engine.input;
using com.quorvane.foodgame.ui;
using Gourmelle.Game.Tests.Backend.Support;

namespace Gourmelle.Game.Tests.Menu;

/// <summary>
/// The shipped main menu, opened from Boot as the game opens it, on a headless 1080 × 1920 screen
/// (one canvas unit a pixel), with a player's hands on it and a backend on loopback.
/// </summary>
public abstract class MenuTest : BackendTest
{
    internal const string Registration = "Canvas/Registration/Card";
    internal const string SignInCard = "Canvas/Sign In/Card";
    internal const string Detail = "Canvas/Event Detail/Card";
    internal const string Cards = "Canvas/Scene Selection/Scene Carousel/Content";
    internal const string PopupBox = "Canvas/Overlays/Popup/Box";
    internal const string Loader = "Canvas/Overlays/Loader";
    internal const string Tabs = "Canvas/Tabs";
    internal const string Debug = "Debug Canvas/Panel";

    internal ScreenInput hands = null!;

    protected MainMenuUIBinding Menu => ScreenInput.Get<MainMenuUIBinding>("Canvas");

    /// <summary>Opens the game at its first scene with <paramref name="client"/>'s backend, as a run of the app does.</summary>
    internal void OpenMenu(Uri server)
    {
        Client(Quick(server));
        hands = new ScreenInput(host);
        host.LoadScene("Boot");
        host.Step(Frame);
    }

    protected static bool Shown(string path) => ScreenInput.Shown(path);

    protected static string TextOf(string path) => ScreenInput.TextOf(path);

    /// <summary>The <paramref name="index"/>-th scene card (its slot; the card body is "Card" below it).</summary>
    protected static Transform Card(int index) => ScreenInput.Get<com.quorvane.engine.ui.UIRect>(Cards).GetChild(index);

    protected static string CardText(int index, string path) => Card(index).Find(path)!.GetComponent<com.quorvane.engine.ui.Text>()!.text;

    protected static bool CardShows(int index, string path) => Card(index).Find(path) is { } t && t.sceneObject.activeInHierarchy;

    protected void WaitFor(string path, string what) => WaitUntil(() => Shown(path), what);

    protected void WaitForText(string path, string text)
    {
        try
        {
            WaitUntil(() => Shown(path) && TextOf(path) == text, $"'{text}' at {path}");
        }
        catch (Xunit.Sdk.FailException e)
        {
            // what shows instead says more than that the text never came
            Assert.Fail(e.Message + (Shown(path) ? $" It shows '{TextOf(path)}'." : " Nothing shows there."));
        }
    }

    /// <summary>The popup's message once it shows.</summary>
    protected string PopupMessage()
    {
        WaitFor(PopupBox, "the popup");
        return TextOf(PopupBox + "/Message");
    }

    /// <summary>Registers <paramref name="name"/> on the name registration and waits for the scene cards.</summary>
    protected void RegisterName(string name)
    {
        WaitFor(Registration, "the name registration");
        hands.TypeInto(Registration + "/Name Field", name);
        hands.Click(Registration + "/Continue");
        WaitUntil(() => !Shown(Registration) && Shown(Tabs), "the signed-in menu");
    }
}

/// <summary>The shipped main menu against the real server, in process on loopback, started for each test.</summary>
public abstract class ServerMenuTest : MenuTest
{
    internal readonly GameServer server = GameServer.Start();

    internal void OpenMenu() => OpenMenu(server.BaseAddress);

    public override void Dispose()
    {
        base.Dispose();
        server.Dispose();
    }
}

