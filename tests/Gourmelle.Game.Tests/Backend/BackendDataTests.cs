/*
 * Checks what the typed getters of BackendData return for one JSON document that holds each kind
 * of value they must tell apart. The theory sends a table of keys through the six scalar getters,
 * and the fact covers nested objects, lists, key lookup and text that Parse turns down. Both read
 * the same static document and never change it, so their order does not matter.
 */
using com.quorvane.foodgame.backend;

namespace Gourmelle.Game.Tests.Backend;

/// <summary>Typed getters read only values of their own type; anything else, like a missing key, is absent.</summary>
public sealed class BackendDataTests
{
    static readonly BackendData Data = BackendData.Parse("""
        {
          "text": "tarts", "digits": "42", "int": 42, "negative": -7, "big": 3000000000, "fraction": 3.5,
          "yes": true, "no": false, "nothing": null,
          "object": { "COINS": 10 }, "objects": [ { "id": "a" }, { "id": "b" } ], "mixed": [ { "id": "a" }, 1 ],
          "texts": [ "tarts", "drinks" ], "empty": []
        }
        """)!;

    /// <summary>
    /// Null in a column means the getter must report the value as absent. Numbers widen but do not
    /// narrow: 3000000000 is above the int maximum of 2147483647, so GetInt gives null while
    /// GetLong returns it, and 3.5 comes only from the float and double getters. The text "42" is
    /// not converted to a number.
    /// </summary>
    public static TheoryData<string, object?, object?, object?, object?, object?, object?> Values => new()
    {
        // key          string   int     long          float   double  bool
        { "text",       "tarts", null,   null,         null,   null,   null },
        { "digits",     "42",    null,   null,         null,   null,   null },
        { "int",        null,    42,     42L,          42f,    42.0,   null },
        { "negative",   null,    -7,     -7L,          -7f,    -7.0,   null },
        { "big",        null,    null,   3000000000L,  3e9f,   3e9,    null },
        { "fraction",   null,    null,   null,         3.5f,   3.5,    null },
        { "yes",        null,    null,   null,         null,   null,   true },
        { "no",         null,    null,   null,         null,   null,   false },
        { "nothing",    null,    null,   null,         null,   null,   null },
        { "object",     null,    null,   null,         null,   null,   null },
        { "missing",    null,    null,   null,         null,   null,   null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ScalarGetters(string key, object? text, object? i, object? l, object? f, object? d, object? b)
    {
        Assert.Equal(text, Data.GetString(key));
        Assert.Equal(i, Data.GetInt(key));
        Assert.Equal(l, Data.GetLong(key));
        Assert.Equal(f, Data.GetFloat(key));
        Assert.Equal(d, Data.GetDouble(key));
        Assert.Equal(b, Data.GetBoolean(key));
    }

    [Fact]
    public void NestedObjectsAndLists()
    {
        Assert.Equal(10, Data.GetData("object")!.GetInt("COINS"));
        Assert.Equal(new[] { "a", "b" }, Data.GetDataList("objects")!.Select(o => o.GetString("id")));
        Assert.Empty(Data.GetDataList("empty")!);
        Assert.Equal(new[] { "tarts", "drinks" }, Data.GetStringList("texts"));
        // One element of the wrong kind voids the whole list: the object in "mixed" is not
        // returned alone. An empty array, by contrast, gives an empty list and not null.
        Assert.Null(Data.GetDataList("mixed"));
        Assert.Null(Data.GetDataList("texts"));
        Assert.Null(Data.GetStringList("objects"));
        Assert.Null(Data.GetData("objects"));
        Assert.Null(Data.GetDataList("object"));
        Assert.Null(Data.GetData("missing"));
        Assert.Equal("text", Data.Keys.First());
        // The getters give null for both "nothing" and "missing"; ContainsKey tells a stored null
        // from an absent key.
        Assert.True(Data.ContainsKey("nothing"));
        // Parse reports a valid array root and broken text the same way, with null and no
        // exception.
        Assert.Null(BackendData.Parse("[1]"));
        Assert.Null(BackendData.Parse("{"));
    }
}
