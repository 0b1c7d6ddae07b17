/*
 * Checks PropList.ContainsDefinition on small lists that the test writes as YAML and loads through
 * Resources. Each case supplies the list entries, the path of the prop to look for and the
 * expected answer.
 */
using com.quorvane.foodgame.props;

namespace Gourmelle.Game.Tests.Content;

public sealed class PropListTests : GameTest
{
    /// <summary>
    /// Written from the assets root, as list entries are; the test cuts "resources/" off before
    /// calling Resources.Load.
    /// </summary>
    const string Raspberries = "resources/Definitions/Props/tarts/raspberries";

    public static TheoryData<string, string?, bool> Cases => new()
    {
        // list entries,              argument,                        contained
        { $"[~, {Raspberries}]",       null,                            false }, // empty slots never match an empty argument
        { "[~, ~]",                    null,                            false },
        { $"[~, {Raspberries}]",       Raspberries,                     true },
        { $"[~, {Raspberries}]",       "resources/Fixtures/raspberries", false }, // same name, another asset
        { "[]",                        Raspberries,                     false },
        { $"[{Raspberries}]",          "resources/Definitions/Props/tarts/blueberries", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ContainsDefinition_is_identity_and_never_matches_an_empty_argument(string entries, string? argument, bool expected)
    {
        host.AddFile("resources/Fixtures/list.asset.yaml", $"type: PropList\nfields:\n  _props: {entries}\n");
        // Shares its file name with the shipped raspberries, so a comparison by name would wrongly
        // report a match.
        host.AddFile("resources/Fixtures/raspberries.asset.yaml", "type: PropDefinition\nfields: { displayName: Raspberries }\n");
        var list = Resources.Load<PropList>("Fixtures/list")!;
        var definition = argument is null ? null : Resources.Load<PropDefinition>(argument["resources/".Length..]);
        // Without this, a prop that failed to load would pass null and satisfy the cases expecting
        // false for the wrong reason.
        if (argument is not null) Assert.NotNull(definition);
        Assert.Equal(expected, list.ContainsDefinition(definition));
    }

}
