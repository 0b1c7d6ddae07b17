/*
 * Checks the views that tie UI controls to methods of a screen object. Each test hands Load the
 * YAML of its controls, and Load builds a scene around them and fills _scene and _screen, so it
 * has to run before At or an assertion. The test then drives the controls with pointer events,
 * through the views' properties or by raising a control's own event. The screen notes each call it
 * gets as a string in calls, so comparing that list checks the arguments, the number and the order
 * of the calls at once.
 */
using com.quorvane.engine.ui;
using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Binding;

/// <summary>Controls linked by method paths to <see cref="ViewsScreen"/>, driven through the event system's calls.</summary>
public class ControlBindingTests : GameTest
{
    ViewsScreen _screen = null!;
    Scene _scene = null!;

    /// <summary>A screen root whose children (YAML list items, indented by 6) are the controls.</summary>
    void Load(string children)
    {
        // The doubled dollar sign makes {{children}} the only hole, while single braces stay plain
        // YAML. The text is pasted in as it is, so its first level must keep the six spaces that
        // put it under the children key.
        _scene = host.LoadSceneFromText("Controls", $$"""
            objects:
              - name: Screen
                rect: {}
                components:
                  - type: ViewsScreen
                  - type: UIRootBinding
                    fields: { _controller: { ref: . } }
                children:
            {{children}}
            """);
        // The screen is taken from the first root object, so Screen has to stay first in the YAML
        // above.
        _screen = _scene.GetRootObjects()[0].GetComponent<ViewsScreen>()!;
    }

    /// <summary>
    /// Paths start below the screen: "Group/A" looks up "Screen/Group/A".
    /// </summary>
    SceneObject At(string path) => ViewFixtures.Find(_scene, "Screen/" + path);

    /// <summary>
    /// Builds new event data at each use, so nothing carries over from one event to the next. It
    /// needs a current EventSystem.
    /// </summary>
    static PointerEventData Pointer => new(EventSystem.current!);

    /// <summary>
    /// These helpers hand the event straight to the given object, so no test depends on where a
    /// control lies on the screen.
    /// </summary>
    static void Click(SceneObject so) => ExecuteEvents.Execute(so, Pointer, ExecuteEvents.pointerClickHandler);
    static void Submit(SceneObject so) => ExecuteEvents.Execute(so, Pointer, ExecuteEvents.submitHandler);
    static void Down(SceneObject so) => ExecuteEvents.Execute(so, Pointer, ExecuteEvents.pointerDownHandler);
    static void Up(SceneObject so) => ExecuteEvents.Execute(so, Pointer, ExecuteEvents.pointerUpHandler);

    /// <summary>
    /// Every row sends the same four events, so the expected text shows which of them the view
    /// passes on for that method.
    /// </summary>
    [Theory]
    [InlineData("OnClicked", true, "clicked clicked")]          // a click and a submit; presses call nothing
    [InlineData("OnPressed", true, "pressed True pressed False")] // a press and a release; clicks call nothing
    [InlineData("OnClicked", false, "")]                        // a button that cannot be used calls nothing
    public void A_click_view_calls_the_method_of_its_signature(string method, bool interactable, string calls)
    {
        // The flag is put in lower case because bool.ToString gives "True" or "False", while the
        // YAML here writes true and false.
        Load($$"""
                  - name: Button
                    rect: {}
                    components:
                      - type: Image
                      - { type: Button, fields: { interactable: {{interactable.ToString().ToLowerInvariant()}} } }
                      - { type: UIClickBinding, fields: { methodBindingPath: { bindingPath: {{method}} } } }
            """);
        var button = At("Button");
        // With OnPressed, Down gives "pressed True" and Up gives "pressed False". With OnClicked,
        // both stay silent, and the click and the submit below give one "clicked" each.
        Down(button);
        Up(button);
        Click(button);
        Submit(button);
        Assert.Equal(calls, string.Join(" ", _screen.calls));
    }

    [Fact]
    public void A_scene_object_click_hands_over_its_object()
    {
        Load("""
                  - name: Card
                    rect: {}
                    components:
                      - { type: UIClickBindingSceneObject, fields: { _data: { ref: ../Target }, methodBindingPath: { bindingPath: OnTapped } } }
                  - { name: Target, rect: {} }
            """);
        // The click lands on Card, but _data refers to Target. The expected name therefore proves
        // that the object from the field is passed on, not the clicked one. Card has no Button, so
        // the view takes the click by itself.
        Click(At("Card"));
        Assert.Equal(["tapped Target"], _screen.calls);
    }

    /// <summary>
    /// Both rows make the same changes. The signature of the bound method decides the arguments:
    /// OnPicked gets the id "dessert" and the state, OnToggled only the state.
    /// </summary>
    [Theory]
    [InlineData("OnPicked", "picked dessert True picked dessert False")]
    [InlineData("OnToggled", "toggled True toggled False")]
    public void A_toggle_calls_with_its_state_or_with_its_id_and_state(string method, string calls)
    {
        Load($$"""
                  - name: Toggle
                    rect: {}
                    components:
                      - { type: Toggle, fields: { isOn: false } }
                      - { type: UIToggleBinding, fields: { _data: dessert, methodBindingPath: { bindingPath: {{method}} } } }
            """);
        var view = At("Toggle").GetComponent<UIToggleBinding>()!;
        // This is the first real change, from off to on, and makes the first expected call. The
        // second one comes from switching IsOn off below.
        view.IsOn = true;
        view.TurnOnIfID = "drink"; // not its id: nothing
        view.TurnOnIfID = "dessert"; // already on: no change, no call
        view.IsOn = false;
        Assert.Equal(calls, string.Join(" ", _screen.calls));
        // The toggle is off by now, so the matching id has something to switch on. The result is
        // read from the Toggle itself because the calls were compared before this step.
        view.TurnOnIfID = "dessert";
        Assert.True(At("Toggle").GetComponent<Toggle>()!.isOn);
    }

    [Fact]
    public void A_toggle_group_index_switches_that_toggle_on_unless_it_is_hidden_and_warns_outside()
    {
        Load("""
                  - name: Group
                    rect: {}
                    components: [ { type: ToggleGroup }, { type: UIToggleGroupBinder } ]
                    children:
                      - { name: A, rect: {}, components: [ { type: Toggle, fields: { isOn: true, group: { ref: .., component: ToggleGroup } } } ] }
                      - { name: B, rect: {}, components: [ { type: Toggle, fields: { isOn: false, group: { ref: .., component: ToggleGroup } } } ] }
                      - { name: C, active: false, rect: {}, components: [ { type: Toggle, fields: { isOn: false } } ] }
            """);
        // Capturing starts after loading, so the log holds only what setting the index writes.
        using var log = Log.Capture();
        var binder = At("Group").GetComponent<UIToggleGroupBinder>()!;
        // Writes one character per toggle: its name when on, a dash when off. The scene starts as
        // "A--", and index 1 gives "-B-" because A goes off when B goes on in their shared group.
        string States() => string.Concat("ABC".Select(n => At("Group/" + n).GetComponent<Toggle>()!.isOn ? n : '-'));
        binder.Index = 1;
        Assert.Equal("-B-", States());
        binder.Index = 2; // hidden: nothing, and nothing said
        Assert.Equal("-B-", States());
        Assert.Empty(log.entries);
        // Three children make 0 to 2 the usable indices, hidden C included, so 3 is the first one
        // outside. The warning must carry the group's object as its context.
        binder.Index = 3;
        var warning = Assert.Single(log.entries);
        Assert.Equal(("Trying to set invalid toggle index 3", (EngineObject?)At("Group")), (warning.message, warning.context));
    }

    [Fact]
    public void Sliders_and_drop_downs_pass_values_both_ways()
    {
        // Three controls share one screen. Both drop-downs are bound to OnChose, so their calls
        // can be told apart only by the option text.
        Load("""
                  - template: templates/ui/Slider
                    name: Slider
                    components: [ { type: UISliderBinding, fields: { methodBindingPath: { bindingPath: OnSlid } } } ]
                  - template: templates/ui/Dropdown
                    name: Plain
                    overrides: [ { path: ., component: Dropdown, fields: { options: [{ text: Warm }, { text: Cool }] } } ]
                    components: [ { type: UIDropDownBinding, fields: { methodBindingPath: { bindingPath: OnChose } } } ]
                  - name: Rich
                    rect: {}
                    components:
                      - type: RichText
                      - { type: RichDropdown, fields: { options: [{ text: "<b>Mono</b>" }, { text: Vintage }], captionText: { ref: ., component: RichText } } }
                      - { type: UIZylDropDownBinding, fields: { methodBindingPath: { bindingPath: OnChose } } }
            """);
        var slider = At("Slider").GetComponent<UISliderBinding>()!;
        // Setting the value through the view moves the slider, and the change comes back as the
        // call "slid 0.25".
        slider.Value = 0.25f;
        Assert.Equal(0.25f, slider.Value);
        At("Plain").GetComponent<UIDropDownBinding>()!.Value = 1;
        At("Rich").GetComponent<UIZylDropDownBinding>()!.Value = 0; // already chosen: no change
        // This changes the control itself, not the view, and must still reach the screen as "chose
        // 1 Vintage".
        At("Rich").GetComponent<RichDropdown>()!.value = 1;
        At("Rich").GetComponent<UIZylDropDownBinding>()!.Value = 0;
        // Five values are set but four calls are expected, since choosing the current option again
        // is no change. The option text arrives with its tags, as in "<b>Mono</b>".
        Assert.Equal(["slid 0.25", "chose 1 Cool", "chose 1 Vintage", "chose 0 <b>Mono</b>"], _screen.calls);
    }

    [Theory]
    [InlineData(false, "Pip")]
    [InlineData(true, "")]
    public void Ending_an_edit_calls_with_the_text_and_may_clear_the_field(bool clear, string left)
    {
        Load($$"""
                  - template: templates/ui/InputField
                    name: Name
                    components: [ { type: UIInputFieldEndEditBinding, fields: { _clearOnSubmit: {{clear.ToString().ToLowerInvariant()}}, methodBindingPath: { bindingPath: OnEntered } } } ]
            """);
        var field = At("Name").GetComponent<InputField>()!;
        field.text = "Pip";
        // The end of the edit is raised by hand. Setting the text above makes no call, which the
        // single "entered Pip" confirms.
        field.onEndEdit.Invoke(field.text);
        Assert.Equal(["entered Pip"], _screen.calls);
        // In the clearing case the call still carried "Pip" while the field is now empty, so the
        // text is passed on before it is lost.
        Assert.Equal(left, field.text);

        // The view is destroyed at once, so it must have left the field's event before the next
        // line raises it. The count of calls then stays at one.
        EngineObject.DestroyImmediate(At("Name").GetComponent<UIInputFieldEndEditBinding>()!);
        field.onEndEdit.Invoke("again");
        Assert.Single(_screen.calls);
    }

    [Fact]
    public void A_function_caller_makes_only_the_call_whose_argument_matches()
    {
        Load("""
                  - name: Caller
                    components: [ { type: UIFunctionCaller, fields: { methodBindingPath: { bindingPath: OnCounted } } } ]
            """);
        var caller = At("Caller").GetComponent<UIFunctionCaller>()!;
        // OnCounted takes a whole number. The calls with no argument, with a string and with a
        // float are dropped without a conversion, even 3f, and only 3 and 4 arrive.
        caller.OnAction();
        caller.OnAction("three");
        caller.OnAnimationEventFloat(3f);
        caller.OnAction(3);
        caller.OnAnimationEventInt(4);
        Assert.Equal(["counted 3", "counted 4"], _screen.calls);
    }
}
