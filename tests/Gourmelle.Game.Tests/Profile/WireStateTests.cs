using com.quorvane.contracts;
using static com.quorvane.foodgame.PlayerProfile;

namespace Gourmelle.Game.Tests.Profile;

/// <summary>
/// The profile's states are read from the server's integers: each must mean on the client what it
/// means on the wire, name for name and value for value.
/// </summary>
public sealed class WireStateTests
{
    static void AssertSameMembers<TClient, TWire>() where TClient : struct, Enum where TWire : struct, Enum
    {
        Assert.Equal(
            Enum.GetValues<TWire>().Select(v => (v.ToString(), Convert.ToInt32(v))),
            Enum.GetValues<TClient>().Select(v => (v.ToString(), Convert.ToInt32(v))));
    }

    [Fact]
    public void The_first_time_flow_states_match_the_wire_values() => AssertSameMembers<FTUEState, FtueStateValue>();

    [Fact]
    public void The_scene_states_match_the_wire_values() => AssertSameMembers<SceneState, SceneStateValue>();
}
