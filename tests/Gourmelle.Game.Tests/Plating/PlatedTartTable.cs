using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.foodgame.props;

namespace Gourmelle.Game.Tests.Plating;

/// <summary>
/// A tart plated on the tarts table straight from the prop templates, for looking at the set and
/// measuring it before a player's placements: a strawberry tart built up on the stand and a pile
/// of macarons on a side plate.
/// </summary>
internal static class PlatedTartTable
{
    public static readonly Vector3 SideSpot = new(-1.9f, 0, -1.9f);

    public static PropDefinition Definition(string name) =>
        Resources.Load<PropDefinition>("Definitions/Props/tarts/" + name) ?? throw new InvalidOperationException("no prop " + name);

    /// <summary>Places <paramref name="name"/>'s template on <paramref name="under"/> (a prop's anchor or a spot of the set).</summary>
    public static Prop Place(string name, Transform under)
    {
        var prop = EngineObject.Instantiate(Definition(name).template!, under);
        prop.transform.localPosition = Vector3.zero;
        return prop;
    }

    /// <summary>Returns the stand and the tart on it.</summary>
    public static (Prop stand, Prop tart) Plate()
    {
        var spot = new SceneObject("Stand Spot").transform;
        var sideSpot = new SceneObject("Side Spot").transform;
        sideSpot.position = SideSpot;
        var stand = Place("porcelain_cake_stand", spot);
        var plate = Place("porcelain_plate", stand.ChildAnchor);
        var tart = Place("strawberry_tart", plate.ChildAnchor);
        Place("whipped_cream", tart.ChildAnchor);
        Place("mint_leaves", tart.ChildAnchor);
        Place("icing_sugar", tart.ChildAnchor);
        var below = Place("porcelain_plate", sideSpot).ChildAnchor;
        foreach (var name in new[] { "raspberry_macaron", "pistachio_macaron", "raspberry_macaron" })
            below = Place(name, below).ChildAnchor;
        return (stand, tart);
    }
}
