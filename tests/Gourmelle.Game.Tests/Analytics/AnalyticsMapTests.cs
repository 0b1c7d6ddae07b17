/*
 * Exercises AnalyticsMap both as an asset file read through Resources and as an instance built in
 * code. The file tests go through LoadMap, which puts a small YAML asset in front of the loader,
 * while the others call the map and its two serialization hooks directly.
 */
using com.quorvane.analytics;

namespace Gourmelle.Game.Tests.Analytics;

public class AnalyticsMapTests : GameTest
{
    AnalyticsMap LoadMap(string body)
    {
        // The body is appended under "fields:", so callers must indent each of its lines by two
        // spaces.
        host.AddFile("resources/TestMap.asset.yaml", "type: Quorvane/Analytics/Key Map\nfields:\n" + body);
        return Resources.Load<AnalyticsMap>("TestMap")!;
    }

    [Fact]
    public void A_map_authored_under_its_menu_entry_looks_keys_up_and_answers_nothing_for_others()
    {
        var map = LoadMap("  _keys: [SUBMIT_PHOTO, VOTE_FINISH]\n  _values: [photo_submitted, \"\"]\n");
        Assert.Equal("photo_submitted", map["SUBMIT_PHOTO"]);
        Assert.Equal("", map["VOTE_FINISH"]);
        // A missing key gives null, while a key listed with an empty value gives an empty string,
        // so callers can tell the two apart.
        Assert.Null(map["SHARE_PHOTO"]);
        Assert.True(map.ContainsKey("VOTE_FINISH"));
    }

    [Fact]
    public void Editing_sets_replaces_and_removes_and_adding_a_listed_key_is_an_error()
    {
        var map = DataAsset.CreateInstance<AnalyticsMap>();
        map.Add("A", "a");
        map["B"] = "b";
        map["A"] = "a2";
        Assert.Throws<ArgumentException>(() => map.Add("A", "again"));
        Assert.Equal("a2", map["A"]);
        Assert.True(map.Remove("B"));
        Assert.False(map.ContainsKey("B"));
        map.Clear();
        Assert.Equal(0, map.Count);
    }

    [Fact]
    public void Saving_refills_the_stored_lists_from_the_map_and_loading_rebuilds_it()
    {
        var map = DataAsset.CreateInstance<AnalyticsMap>();
        map.Add("B", "b");
        map.Add("A", "a");
        map.OnBeforeSerialize();
        // Emptying the map first means the entries found afterwards can have come only from the
        // stored lists.
        map.Clear();
        map.OnAfterDeserialize();
        Assert.Equal("b", map["B"]);
        Assert.Equal("a", map["A"]);
        Assert.Equal(2, map.Count);
    }

    [Theory]
    [InlineData("  _keys: [A, A]\n  _values: [x, y]\n", "lists the key 'A' twice")]
    [InlineData("  _keys: [A, B]\n  _values: [x]\n", "lists 2 keys but 1 values")]
    public void A_broken_map_file_is_an_error_naming_the_map(string body, string problem)
    {
        // Accepts any exception type, and the full text is searched because it includes inner
        // exceptions too.
        var e = Assert.ThrowsAny<Exception>(() => LoadMap(body));
        var all = e.ToString();
        Assert.Contains("TestMap", all);
        Assert.Contains(problem, all);
    }
}
