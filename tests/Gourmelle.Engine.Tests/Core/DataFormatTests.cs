/*
 * Checks how YAML text turns into typed assets, scenes and event calls. The types at the top are
 * targets whose fields cover the kinds of value the format reads. Each test registers files with
 * the test host or passes scene text to it, loads through Resources or LoadSceneFromText, and
 * compares the fields. For broken input it expects a DataFormatException that carries the line and
 * field of the mistake.
 */
using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.serialization;
using Xunit;

namespace Gourmelle.Engine.Tests.Core;

public enum Flavour { Sweet, Sour, Savoury }

public struct Price
{
    public int amount;
    public Flavour flavour;
}

public sealed class Garnish
{
    public string label = "unnamed";
    public float weight = 1f;
}

/// <summary>
/// The defaults of price and garnish are not zero or empty, so a test can tell a default that was
/// kept from a field that was reset when only part of a nested value is given.
/// </summary>
public sealed class Sampler : DataAsset
{
    public Flavour byName;
    public Flavour byNumber;
    public Vector3 offset;
    public Color tint;
    public Color hexTint;
    public List<int> counts = new();
    public string[] words = Array.Empty<string>();
    public Price price = new() { amount = 100, flavour = Flavour.Sour };
    public Garnish garnish = new();
    public AnimationCurve? curve;
    public LayerMask mask;
    public Sampler? other;
    /// <summary>
    /// A private field is read because of the attribute, and its key may leave out the underscore:
    /// the sample file writes it as text.
    /// </summary>
    [SerializeField] string _text = "";
    public string text => _text;
    public bool loadedHookRan;
    protected override void OnLoaded() => loadedHookRan = true;
}

/// <summary>
/// The caption can be stored under three keys: the former name label, the field's name _caption,
/// and caption without the underscore.
/// </summary>
public sealed class Renamed : DataAsset
{
    [SerializeField, FormerlyStoredAs("label")] string _caption = "";
    public string caption => _caption;
}

/// <summary>
/// Plays both parts in the event test: one instance holds the event and another receives its calls.
/// </summary>
public sealed class Clicker : Behaviour
{
    public EngineEvent onClick = new();
    public int last;
    public void Pick(int value) => last = value;
    public void Bump() => last++;
}

public class DataFormatTests : EngineTest
{
    [Fact]
    public void Asset_fields_read_every_kind_of_value_and_keep_defaults_for_keys_left_out()
    {
        host.AddFile("resources/Other.asset.yaml", "type: Sampler\nfields: {}\n");
        host.AddFile("resources/Sample.asset.yaml", """
            type: Sampler
            fields:
              byName: Savoury
              byNumber: 1
              offset: [1, 2, 3]
              tint: [1, 0.5, 0]
              hexTint: "#FF000080"
              counts: [3, 1, 4]
              words: [crème, brûlée]
              price: { amount: 25 }
              garnish: { label: mint }
              curve: { keys: [[0, 0, 1, 1], [1, 1, 1, 1]], postWrapMode: Loop }
              mask: [Default, UI]
              other: resources/Other
              text: |
                two
                lines
            """);
        var s = Resources.Load<Sampler>("Sample")!;
        Assert.Equal("Sample", s.name);
        Assert.Equal(Flavour.Savoury, s.byName);
        // The number 1 picks the second member, as the enum counts from 0.
        Assert.Equal(Flavour.Sour, s.byNumber);
        Assert.Equal(new Vector3(1, 2, 3), s.offset);
        // Three numbers are enough for a colour; alpha then becomes 1.
        Assert.Equal(new Color(1, 0.5f, 0, 1), s.tint);
        // The last pair, 80, is 128 of 255, about 0.502, hence the comparison to two decimals.
        Assert.Equal(0.5f, s.hexTint.a, 2);
        Assert.Equal(new[] { 3, 1, 4 }, s.counts);
        Assert.Equal(new[] { "crème", "brûlée" }, s.words);
        Assert.Equal(25, s.price.amount);
        Assert.Equal(Flavour.Sour, s.price.flavour); // default kept
        Assert.Equal("mint", s.garnish.label);
        Assert.Equal(1f, s.garnish.weight);
        // The keys end at 1 and the curve loops, so 1.5 is read at 0.5 on a straight line from 0
        // to 1.
        Assert.Equal(0.5f, s.curve!.Evaluate(1.5f), 3);
        // Layer names become bits: Default is bit 0 and UI bit 5, together 33.
        Assert.Equal((1 << 0) | (1 << 5), s.mask.value);
        Assert.Same(Resources.Load<Sampler>("Other"), s.other);
        // The raw string ends right after "lines", so the block text has no final line break to
        // keep.
        Assert.Equal("two\nlines", s.text);
        Assert.True(s.loadedHookRan);
        // A second load gives the same instance, so a change made to a loaded asset is seen by its
        // other users.
        Assert.Same(s, Resources.Load<Sampler>("Sample"));
    }

    [Theory]
    [InlineData("label: old key")]
    [InlineData("_caption: old key")]
    [InlineData("caption: old key")]
    public void A_renamed_field_still_reads_its_former_key(string field)
    {
        host.AddFile("resources/Renamed.asset.yaml", $"type: Renamed\nfields: {{ {field} }}\n");
        Assert.Equal("old key", Resources.Load<Renamed>("Renamed")!.caption);
    }

    [Fact]
    public void Editor_events_call_the_named_method_with_its_argument_and_code_listeners()
    {
        host.LoadSceneFromText("Clicks", """
            objects:
              - name: Button
                components:
                  - type: Clicker
                    fields:
                      onClick:
                        - { target: { ref: ../Receiver }, component: Clicker, method: Pick, argument: 41 }
                        - { target: { ref: ../Receiver }, method: Bump }
              - name: Receiver
                components:
                  - type: Clicker
            """);
        var button = SceneObject.Find("Button")!.GetComponent<Clicker>()!;
        var receiver = SceneObject.Find("Receiver")!.GetComponent<Clicker>()!;
        int heard = 0;
        button.onClick.AddListener(() => heard++);
        button.onClick.Invoke();
        // The calls run in the order of the file: Pick sets 41, then Bump makes it 42. The other
        // way round the result would be 41. The second entry names no component, and the method is
        // still found on the receiver.
        Assert.Equal(42, receiver.last);
        Assert.Equal(1, heard);
        // Counts the calls from the scene file only, not the listener added in code.
        Assert.Equal(2, button.onClick.persistentCallCount);
    }

    public static IEnumerable<object[]> Mistakes() => new[]
    {
        new object[] { "objects:\n  - name: A\n    components: [\n", 4, "", "not valid YAML" },
        new object[] { "objects:\n  - name: A\n    components:\n      - type: NoSuchThing\n", 4, "objects[0].components[0].type", "unknown type 'NoSuchThing'" },
        new object[] { "objects:\n  - name: A\n    components:\n      - type: Linker\n        fields:\n          nope: 1\n", 6, "nope", "Linker has no field 'nope'" },
        new object[] { "objects:\n  - name: A\n    components:\n      - type: Linker\n        fields:\n          numbers: [1, two]\n", 6, "numbers[1]", "'two' is not a valid Int32" },
        new object[] { "objects:\n  - name: A\n    components:\n      - type: Linker\n        fields:\n          inside: { ref: Nobody }\n", 6, "inside", "no object at 'Nobody'" },
        new object[] { "objects:\n  - name: A\n    colour: red\n", 3, "objects[0].colour", "unknown object key" },
        new object[] { "objects:\n  - name: A\n    transform: { position: [1, 2, 3, 4] }\n", 3, "objects[0].transform.position", "expected 2 to 3 numbers" },
        new object[] { "objects:\n  - name: A\n    layer: Nowhere\n", 3, "objects[0].layer", "no layer is named 'Nowhere'" },
        new object[] { "objects:\n  - template: templates/Missing\n", 2, "objects[0].template", "no template at 'templates/Missing'" },
        new object[] { "stuff: []\n", 1, "stuff", "unknown top-level key" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_in_a_scene_names_the_file_the_line_and_the_field(string yaml, int line, string field, string problem)
    {
        var e = Assert.Throws<DataFormatException>(() => host.LoadSceneFromText("Broken", yaml));
        Assert.EndsWith("Broken.scene.yaml", e.file);
        Assert.Equal(line, e.line);
        Assert.Equal(field, e.field);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith($"scenes/Broken.scene.yaml:{line}:", e.Message);
    }

    [Theory]
    [InlineData("type: Nothing\n", 1, "type", "unknown type 'Nothing'")]
    [InlineData("type: Sampler\nfields:\n  byName: Bitter\n", 3, "byName", "'Bitter' is not a Flavour")]
    [InlineData("type: Sampler\nfields:\n  other: resources/Missing\n", 3, "other", "no asset at 'resources/Missing'")]
    [InlineData("type: Sampler\nfields:\n  tint: blue\n", 3, "tint", "'blue' is not a colour")]
    public void A_mistake_in_an_asset_fails_the_load_loudly(string yaml, int line, string field, string problem)
    {
        host.AddFile("resources/Bad.asset.yaml", yaml);
        var e = Assert.Throws<DataFormatException>(() => Resources.Load<Sampler>("Bad"));
        Assert.Equal(line, e.line);
        Assert.Equal(field, e.field);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void LoadAll_follows_the_folder_order_file_then_names()
    {
        host.AddFile("resources/Menu/folder.yaml", "order: [zeta, alpha]\n");
        foreach (var n in new[] { "alpha", "beta", "zeta", "gamma" })
            host.AddFile($"resources/Menu/{n}.asset.yaml", "type: Sampler\n");
        // The names listed in folder.yaml come first in their given order; beta and gamma are not
        // listed and follow by name.
        var names = Resources.LoadAll<Sampler>("Menu").Select(s => s.name);
        Assert.Equal(new[] { "zeta", "alpha", "beta", "gamma" }, names);
        // A folder or asset that is not there gives an empty result or null here, whereas a
        // reference to a missing asset inside a file is an error.
        Assert.Empty(Resources.LoadAll<Sampler>("Nowhere"));
        Assert.Null(Resources.Load<Sampler>("Menu/missing"));
    }

    [Fact]
    public void LoadAll_of_one_type_leaves_the_folders_assets_of_other_types_unread()
    {
        host.AddFile("resources/Mixed/tart.asset.yaml", "type: Sampler\nfields: { text: tart }\n");
        // read, this one would fail: its field is no field of Renamed
        host.AddFile("resources/Mixed/label.asset.yaml", "type: Renamed   # another kind\nfields: { nothing: 1 }\n");
        host.AddFile("resources/Mixed/cream.asset.yaml", "# a sampler too\ntype: \"Sampler\"\nfields: { text: cream }\n");
        // Sorted so that the check does not depend on load order. The file for cream puts a
        // comment before its type and quotes the name, so both forms must be recognised when the
        // type is looked up.
        Assert.Equal(new[] { "tart", "cream" }, Resources.LoadAll<Sampler>("Mixed").Select(s => s.text).OrderByDescending(t => t));
        // Asking for Renamed does read the faulty file, which shows that the load above passed
        // only because it was skipped.
        Assert.Throws<DataFormatException>(() => Resources.LoadAll<Renamed>("Mixed"));
    }
}
