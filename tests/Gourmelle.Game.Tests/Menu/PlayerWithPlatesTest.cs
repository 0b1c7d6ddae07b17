using com.quorvane.contracts;
using com.quorvane.foodgame.backend;

namespace Gourmelle.Game.Tests.Menu;

/// <summary>
/// The menu of a player who has plated already, against the real server in process: the player's
/// plates and other chefs' are made through the API before the menu opens, as the game would have
/// made them in earlier runs.
/// </summary>
public abstract class PlayerWithPlatesTest : ServerMenuTest
{
    internal const string VoteWindow = "Canvas/Vote Window";
    internal const string PhotoA = VoteWindow + "/Pair/Photo A";
    internal const string PhotoB = VoteWindow + "/Pair/Photo B";
    internal const string ResultsWindow = "Canvas/Results Window";
    internal const string CurrentResults = ResultsWindow + "/Lists/Content/Current";
    internal const string PreviousResults = ResultsWindow + "/Lists/Content/Previous";
    internal const string ResultDetail = "Canvas/Results Detail/Detail";

    internal BackendClient player = null!;

    /// <summary>
    /// This device's player, named, with one plate in each scene given (each after the first unlocked first; a
    /// third after the first plate's result was collected, which is what opens it). Returns the photo data identifiers.
    /// </summary>
    internal List<string> PreparePlayer(string name, params string[] scenes)
    {
        player = Client(Quick(server.BaseAddress));
        SignIn(player, name);
        var photos = new List<string>();
        for (int i = 0; i < scenes.Length; i++)
        {
            if (i == 2)
            {
                Send(EventKeys.DebugFinishVoting);
                Send(EventKeys.ClaimReward, EventAttributes.PhotoId, photos[0]);
            }
            if (i > 0) Send(EventKeys.UnlockScene, EventAttributes.SceneId, scenes[i]);
            photos.Add(Plate(player, scenes[i]));
        }
        return photos;
    }

    /// <summary>Another chef's plate in <paramref name="scene"/>.</summary>
    internal string OtherChefPlates(string name, string scene)
    {
        var chef = OtherPlayer(server.BaseAddress);
        SignIn(chef, name);
        return Plate(chef, scene);
    }

    /// <summary>
    /// Opens the game at its first scene with the prepared player, the game's clock on the server's
    /// (or <paramref name="clockAhead"/> ahead of it), and waits for the signed-in menu.
    /// </summary>
    internal void OpenPlayersMenu(TimeSpan clockAhead = default)
    {
        host.utcStart = DateTime.UtcNow.Add(clockAhead).AddSeconds(-com.quorvane.engine.core.Time.realtimeSinceStartupAsDouble);
        hands = new ScreenInput(host);
        host.LoadScene("Boot");
        WaitFor(Tabs, "the signed-in menu");
    }

    internal BackendResponse Send(string eventKey) => Await(player.CustomEventAsync(eventKey), eventKey);

    /// <summary>The player's event with one attribute, which must succeed.</summary>
    internal BackendResponse Send(string eventKey, string attribute, string value) =>
        Ok(player.CustomEventAsync(eventKey, new EventAttributeSet().Set(attribute, value)), eventKey);

    /// <summary>Presses a button of the popup once it has been laid out (it sizes itself to its message).</summary>
    protected void PressPopupButton(int button)
    {
        WaitFor(PopupBox, "the popup");
        host.Step(Frame);
        hands.Click(PopupBox + "/Buttons/Button " + button);
    }

    /// <summary>Steps this many seconds of game time, a frame at a time.</summary>
    protected void Pass(float seconds)
    {
        for (float t = 0; t < seconds; t += Frame)
        {
            host.Step(Frame);
            Thread.Sleep(1);
        }
    }
}
