/*
 * Turns a bound index into a switched-on toggle, counting in array order and refusing an index
 * outside the array with a warning.
 */
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Switches on the toggle at a bound index of its toggles (all toggles below it when none are given).</summary>
public sealed class UIToggleGroupBinder : UIBaseBinding
{
    [SerializeField] Toggle?[] _toggles = [];
    ToggleGroup? _toggleGroup;

    /// <summary>
    /// The search takes in inactive toggles, so they use up indexes too. A non-empty result is
    /// kept; an empty one is searched for again at the next use.
    /// </summary>
    Toggle?[] toggles => _toggles.Length > 0 ? _toggles : _toggles = GetComponentsInChildren<Toggle>(true);

    ToggleGroup? group => _toggleGroup != null ? _toggleGroup : _toggleGroup = GetComponent<ToggleGroup>();

    [UIBindableProperty]
    public int Index
    {
        set
        {
            var all = toggles;
            if (value < 0 || value >= all.Length)
            {
                Log.Warning("Trying to set invalid toggle index " + value, CachedGO);
                return;
            }
            var toggle = all[value];
            // An empty slot or a toggle hidden in the scene is passed over without a warning.
            if (toggle == null || !toggle.sceneObject.activeInHierarchy) return;
            if (group is var g && g != null) g.NotifyToggleOn(toggle);
            toggle.isOn = true;
        }
    }
}
