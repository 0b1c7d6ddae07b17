/*
 * Checks the two names by which an asset file can give its type: the path in the AssetMenu
 * attribute or the class name. Each test registers a small YAML file with the host and loads it
 * through Resources.
 */
using com.quorvane.engine.assets;
using com.quorvane.engine.serialization;
using Xunit;

namespace Gourmelle.Engine.Tests.Core;

[AssetMenu("Kitchen/Pantry Settings")]
public sealed class PantrySettings : DataAsset
{
    public int shelves = 1;
}

public class AssetMenuTests : EngineTest
{
    [Theory]
    [InlineData("Kitchen/Pantry Settings")]
    [InlineData("PantrySettings")]
    public void An_asset_names_its_type_by_its_menu_entry_or_by_the_type_name(string type)
    {
        // The value 4 differs from the default of 1, so it shows that the field was read and not
        // just the object created.
        host.AddFile("resources/Pantry.asset.yaml", $"type: {type}\nfields: {{ shelves: 4 }}");
        Assert.Equal(4, Resources.Load<PantrySettings>("Pantry")!.shelves);
    }

    [Fact]
    public void An_unknown_menu_entry_is_an_unknown_type()
    {
        host.AddFile("resources/Pantry.asset.yaml", "type: Kitchen/Larder Settings");
        var e = Assert.Throws<DataFormatException>(() => Resources.Load<PantrySettings>("Pantry"));
        Assert.EndsWith("Pantry.asset.yaml:1: 'type': unknown type 'Kitchen/Larder Settings'", e.Message);
    }
}
