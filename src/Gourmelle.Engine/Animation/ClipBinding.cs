/*
 * Resolves a clip's curves to live objects and writes the sampled values into them. Bind finds
 * each curve's object by path and its component by type, then makes a Target: one per curve for
 * active, float, int and bool, but one per member for channels. A curve whose object or component
 * is missing is logged and left out, and the rest still play. Sample only walks the finished
 * array, so objects or components added after Bind are not picked up.
 */
using System.Runtime.CompilerServices;
using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.animation;

/// <summary>
/// A clip's curves tied to the objects of one animation's hierarchy. Curves on channels of the
/// same member of the same object are written together: the member is read once, its channels
/// are set, and it is written back once. Made on the first sampling of a state.
/// </summary>
internal sealed class ClipBinding
{
    abstract class Target
    {
        public abstract EngineObject owner { get; }
        public abstract void Sample(float time);
    }

    /// <summary>
    /// Serves int and bool members too: the compiled setter takes a float and converts it itself.
    /// </summary>
    sealed class FloatTarget(EngineObject owner, Action<object, float> setter, AnimationCurve curve) : Target
    {
        public override EngineObject owner { get; } = owner;
        public override void Sample(float time) => setter(owner, curve.Evaluate(time));
    }

    /// <summary>
    /// Activity is a threshold on the curve: 0.6 activates the object, while exactly 0.5
    /// deactivates it.
    /// </summary>
    sealed class ActiveTarget(SceneObject sceneObject, AnimationCurve curve) : Target
    {
        public override EngineObject owner => sceneObject;
        public override void Sample(float time) => sceneObject.SetActive(curve.Evaluate(time) > 0.5f);
    }

    /// <summary>Channels of one struct member; every supported struct is a run of floats.</summary>
    sealed class ChannelsTarget<TValue>(EngineObject owner, Func<object, TValue> getter, Action<object, TValue> setter) : Target where TValue : struct
    {
        readonly List<(int channel, AnimationCurve curve)> _channels = new(4);
        public override EngineObject owner { get; } = owner;

        public void Add(int channel, AnimationCurve curve) => _channels.Add((channel, curve));

        /// <summary>
        /// Reading the member first preserves channels without a curve: with only a y curve on a
        /// Vector3, x and z are written back as read. When two curves name the same channel, the
        /// one added later wins.
        /// </summary>
        public override void Sample(float time)
        {
            TValue value = getter(owner);
            // Views the local copy as consecutive floats, so channel 2 of a Vector3 is its third
            // float. The channel must lie inside the struct; ClipProperty takes it from the type's
            // channel names.
            ref float first = ref Unsafe.As<TValue, float>(ref value);
            for (int i = 0; i < _channels.Count; i++)
            {
                var (channel, curve) = _channels[i];
                Unsafe.Add(ref first, channel) = curve.Evaluate(time);
            }
            setter(owner, value);
        }
    }

    readonly Target[] _targets;

    ClipBinding(Target[] targets) => _targets = targets;

    public static ClipBinding Bind(Animation animation, AnimationClip clip)
    {
        var targets = new List<Target>();
        var channelGroups = new Dictionary<(EngineObject, string), Target>();
        foreach (var c in clip.curves)
        {
            var t = c.path.Length == 0 ? animation.transform : animation.transform.Find(c.path);
            if (t is null)
            {
                Log.Warning($"Animation clip '{clip.name}' animates '{c.path}', which '{animation.name}' does not have.", animation);
                continue;
            }
            var property = c.property;
            // Handled before the component lookup, because the owner type here is SceneObject and
            // the value is written through SetActive, without compiled accessors.
            if (property.kind == ClipProperty.Kind.Active)
            {
                targets.Add(new ActiveTarget(t.sceneObject, c.curve));
                continue;
            }
            var component = t.sceneObject.GetComponent(property.ownerType);
            if (component is null)
            {
                Log.Warning($"Animation clip '{clip.name}' animates {property.ownerType.Name}.{property.name} on '{t.name}', which has no {property.ownerType.Name}.", animation);
                continue;
            }
            var (getter, setter) = property.Accessors();
            if (property.kind != ClipProperty.Kind.Channel)
            {
                targets.Add(new FloatTarget(component, (Action<object, float>)setter, c.curve));
                continue;
            }
            var key = (component, property.member);
            // The first curve on a member creates the group and fixes its place in the targets;
            // later ones only add a channel. Curves on localPosition.x and localPosition.y of one
            // object thus give a single target.
            if (!channelGroups.TryGetValue(key, out var group))
            {
                group = MakeChannels(property.valueType!, component, getter!, setter);
                channelGroups[key] = group;
                targets.Add(group);
            }
            AddChannel(group, property.channel, c.curve);
        }
        return new ClipBinding(targets.ToArray());
    }

    /// <summary>
    /// Picks the generic type at bind time so that sampling handles the struct without boxing. The
    /// last line takes whatever is left as Quaternion, so a further channel type needs its own
    /// branch here, or the delegate cast throws.
    /// </summary>
    static Target MakeChannels(Type valueType, EngineObject owner, Delegate getter, Delegate setter)
    {
        if (valueType == typeof(Vector2)) return new ChannelsTarget<Vector2>(owner, (Func<object, Vector2>)getter, (Action<object, Vector2>)setter);
        if (valueType == typeof(Vector3)) return new ChannelsTarget<Vector3>(owner, (Func<object, Vector3>)getter, (Action<object, Vector3>)setter);
        if (valueType == typeof(Vector4)) return new ChannelsTarget<Vector4>(owner, (Func<object, Vector4>)getter, (Action<object, Vector4>)setter);
        if (valueType == typeof(Color)) return new ChannelsTarget<Color>(owner, (Func<object, Color>)getter, (Action<object, Color>)setter);
        return new ChannelsTarget<Quaternion>(owner, (Func<object, Quaternion>)getter, (Action<object, Quaternion>)setter);
    }

    /// <summary>
    /// Target has no Add of its own, so the concrete type chosen by MakeChannels is recovered here.
    /// The cases must cover the same types: a group that matches none would lose its curve without
    /// an error.
    /// </summary>
    static void AddChannel(Target group, int channel, AnimationCurve curve)
    {
        switch (group)
        {
            case ChannelsTarget<Vector2> g: g.Add(channel, curve); break;
            case ChannelsTarget<Vector3> g: g.Add(channel, curve); break;
            case ChannelsTarget<Vector4> g: g.Add(channel, curve); break;
            case ChannelsTarget<Color> g: g.Add(channel, curve); break;
            case ChannelsTarget<Quaternion> g: g.Add(channel, curve); break;
        }
    }

    /// <summary>Writes every curve's value at <paramref name="time"/>; targets destroyed since binding are skipped.</summary>
    public void Sample(float time)
    {
        var targets = _targets;
        for (int i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (t.owner.isDestroyed) continue;
            // A setter that throws is logged against its owner, and the remaining targets still
            // get their values.
            try
            {
                t.Sample(time);
            }
            catch (Exception e)
            {
                Log.Exception(e, t.owner);
            }
        }
    }
}
