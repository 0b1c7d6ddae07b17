/*
 * Checks that looking types up by name gives the same answers before and after further assemblies
 * are loaded. Lookups turns a fixed list of names into pairs of type and problem text, and the
 * test runs it on both sides of the loading. The expected pairs are then read by position, so the
 * names in Lookups and the indexes in the test must change together.
 */
using System.Reflection;
using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using com.quorvane.engine.serialization;
using Xunit;

namespace Gourmelle.Engine.Tests.Core;

public sealed class PantryShelf : Component { }

public class TypeIndexTests
{
    // assemblies load while the game starts: the index takes in the new ones and keeps what it had
    [Fact]
    public void Names_resolve_alike_before_and_after_more_assemblies_load()
    {
        var before = Lookups();
        _ = Assembly.Load("System.Formats.Tar");
        _ = Assembly.Load("System.IO.Compression.Brotli");
        Assert.Equal(before, Lookups());
        Assert.Equal((typeof(PantryShelf), null), before[0]);
        Assert.Equal((typeof(PantryShelf), null), before[1]);
        Assert.Equal((typeof(PantrySettings), null), before[2]);
        Assert.Equal((null, "unknown type 'LarderShelf'"), before[3]);
        Assert.Equal((null, "type 'PantrySettings' is not a Component"), before[4]);
    }

    static List<(Type?, string?)> Lookups()
    {
        var found = new List<(Type?, string?)>();
        foreach (var name in new[] { "PantryShelf", typeof(PantryShelf).FullName!, "Kitchen/Pantry Settings", "LarderShelf", "PantrySettings" })
        {
            string? problem;
            // A slash marks a menu path, looked up without a base type; other names must be
            // Components, so PantrySettings is found by its path but refused by its bare name.
            Type? type = name.Contains('/') ? TypeResolver.ResolveAssetMenu(name, out problem) : TypeResolver.Resolve(name, typeof(Component), out problem);
            found.Add((type, problem));
        }
        return found;
    }
}
