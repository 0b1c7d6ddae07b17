using com.quorvane.engine.rendering;
using com.quorvane.foodgame;
using com.quorvane.foodgame.backend;
using com.quorvane.foodgame.ui;
using Gourmelle.Game.Tests.Backend.Support;

namespace Gourmelle.Game.Tests.Photo;

/// <summary>
/// The tarts table with the game's own in-game screen, opened as the game opens it (the boot scene's
/// loader loads the table and "tactile controls"), on a 540 × 960 screen, headless. With a server the
/// player is signed in as Ann and has entered the event; frames are stepped with a millisecond's
/// pause while answers are on their way, every wait bounded.
/// </summary>
public abstract class PhotoStageTest : GameTest
{
    readonly List<IDisposable> _owned = new();
    protected FoodGameUIBinding root = null!;
    protected TactilePlatingLogic logic = null!;

    /// <summary>The props the tests plate, bubble by bubble: a stand bought with gems, coins for the case.</summary>
    protected static readonly (string bubble, string prop)[] Plate =
    [
        ("Stand", "Glass Cake Stand"), ("Base", "Shortcrust Case"), ("Filling", "Lemon Curd"),
        ("Fruit", "Strawberries"), ("Cream", "Whipped Cream Swirl"), ("Dusting", "Icing Sugar Dusting"),
    ];

    protected PhotoStageTest() => Screen.SetResolution(540, 960);

    protected UIPhotoPanel photoPanel => root.PhotoPanel;
    protected UIFilterMenu menu => root.PhotoPanel.FilterMenu;
    protected UIFinalPhotoPanel finalPanel => root.FinalPhotoPanel;
    protected SceneCamera camera => logic.SceneCamera!;

    /// <summary>Starts the game's server (with <paramref name="fault"/> in its pipeline), signs Ann in and enters the tarts event.</summary>
    internal GameServer Server(Func<Microsoft.AspNetCore.Http.HttpContext, Microsoft.AspNetCore.Http.RequestDelegate, Task>? fault = null)
    {
        var server = GameServer.Start(fault: fault);
        _owned.Add(server);
        var client = new BackendClient(BackendTest.Quick(server.BaseAddress));
        _owned.Add(client);
        BackendClient.Install(client);
        WaitUntil(() => client.Available, "the server");
        Ok(client.DeviceAuthenticationAsync());
        Ok(client.ChangeUserDetailsAsync("Ann"));
        Ok(BackendEvents.EnterEventAsync("tarts"));
        Ok(AsGameCode(PlayerProfile.RefreshAccountData));
        return server;
    }

    /// <summary>Opens the tarts table with the in-game screen on top.</summary>
    protected void OpenTable()
    {
        var tarts = Libraries.SceneLibrary.GetByName("tarts")!;
        SceneLoader.firstOpen = loader => loader.LoadIntoScene(tarts);
        host.LoadScene("Boot");
        host.StepUntil(() => SceneObject.Find("Canvas") is { } c && c.GetComponent<FoodGameUIBinding>() != null, 10, Frame);
        root = SceneObject.Find("Canvas")!.GetComponent<FoodGameUIBinding>()!;
        logic = root.GameLogic!;
        host.Step(3, Frame);
    }

    /// <summary>Fills the plate as <see cref="Plate"/> says, through the controller as the menu's cards do.</summary>
    protected void FillPlate()
    {
        foreach (var (bubble, prop) in Plate)
        {
            logic.Select(logic.AllPropBubbles!.First(b => b.name == bubble));
            var definition = logic.GetAllAllowedProps().First(d => d.displayName == prop);
            Assert.True(logic.CreateProp(definition) != null, $"{prop} on {bubble}");
            host.Step(Frame);
        }
        Assert.True(logic.AllChallengeRequirementsMet);
    }

    /// <summary>The table plated and the photo stage shown, as the take-photo button does.</summary>
    protected void ToPhotoStage()
    {
        OpenTable();
        FillPlate();
        root.ShowPhotoPanel();
        host.Step(Frame);
    }

    /// <summary>The carousel settling on the filter named <paramref name="name"/>.</summary>
    protected UIFilterItem Settle(string name)
    {
        var item = menu.FilterItems.First(i => i.Filter.name == name);
        menu.OnCarouselSelectionChanged(item);
        return item;
    }

    protected void WaitUntil(Func<bool> condition, string what, int maxFrames = 20_000) => BackendTest.StepUntil(host, condition, what, maxFrames);

    protected T Ok<T>(Task<T> request) where T : BackendResponse
    {
        WaitUntil(() => request.IsCompleted, "an answer");
        Assert.False(request.Result.HasErrors, request.Result.JSONString);
        return request.Result;
    }

    /// <summary>Listens to a context's observable <c>_name</c> as a bound view does; the list gets every value, the held one first.</summary>
    protected static List<T> Watch<T>(object context, string name) => ContextWatch.Values<T>(context, name);

    /// <summary>Render targets and textures alive now, once the pool has let go of what nobody took for a while.</summary>
    protected (int targets, int textures) Live()
    {
        host.Step(RenderTargetPool.KeepFrames + 2, Frame);
        return (RenderTarget.liveCount, Texture2D.liveCount);
    }

    public override void Dispose()
    {
        host.Dispose();
        foreach (var o in _owned) o.Dispose();
        GC.SuppressFinalize(this);
    }
}
