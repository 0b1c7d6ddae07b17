/*
 * Loads one complete screen from two YAML texts and drives it from both ends. The test first sets
 * panel properties and reads what the views received, then lets views act and reads what the panel
 * got. Property values are asserted straight after they are assigned, while changes to the list
 * are asserted after a host.Step. ROW has to be registered under the path that the Rows list in
 * SCREEN names as its item.
 */
using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Binding;

/// <summary>A whole screen from data files: a root, name spaces and a list, driven by its panel both ways.</summary>
public class ScreenBindingTests : GameTest
{
    /// <summary>
    /// The paths Label, Selected and OnPick resolve against the row's own entry in the list, not
    /// against the menu panel. The item lists three bindings by reference: two children and,
    /// through the dot, the row object itself.
    /// </summary>
    const string ROW = """
        root:
          name: MenuRow
          components:
            - { type: UIListItem, fields: { _baseBindings: [ { ref: Label }, { ref: Pick }, { ref: . } ] } }
            - { type: FlagView, fields: { propertyBindingPath: { bindingPath: Selected } } }
          children:
            - name: Label
              components: [ { type: LabelView, fields: { propertyBindingPath: { bindingPath: Label } } } ]
            - name: Pick
              components: [ { type: ButtonView, fields: { methodBindingPath: { bindingPath: OnPick } } } ]
        """;

    /// <summary>
    /// The path Title occurs three times and reaches three different properties: the screen's own
    /// for Heading, the menu's below the Menu name space and the popup's below Popup. PopupPanel
    /// starts inactive so that binding below an inactive object is covered as well.
    /// </summary>
    const string SCREEN = """
        objects:
          - name: Canvas
            components:
              - { type: MenuScreen }
              - { type: UIRootBinding, fields: { _controller: { ref: . } } }
            children:
              - name: Heading
                components: [ { type: LabelView, fields: { propertyBindingPath: { bindingPath: Title } } } ]
              - name: MenuPanel
                components: [ { type: UINameSpace, fields: { _nameSpace: Menu } } ]
                children:
                  - name: Frame
                    components: [ { type: FlagView, fields: { propertyBindingPath: { bindingPath: Visible } } } ]
                    children:
                      - name: Title
                        components: [ { type: LabelView, fields: { propertyBindingPath: { bindingPath: Title } } } ]
                      - name: Entry
                        components: [ { type: LabelView, fields: { propertyBindingPath: { bindingPath: Entry } } } ]
                      - name: Continue
                        components: [ { type: ButtonView, fields: { methodBindingPath: { bindingPath: OnPressedContinue } } } ]
                      - name: Rows
                        components: [ { type: UIBindingList, fields: { _item: templates/ui/MenuRow, listBindingPath: { bindingPath: Items } } } ]
              - name: PopupPanel
                active: false
                components: [ { type: UINameSpace, fields: { _nameSpace: Popup } } ]
                children:
                  - name: Message
                    components: [ { type: LabelView, fields: { propertyBindingPath: { bindingPath: Title } } } ]
        """;

    static T At<T>(string path) where T : Component => SceneObject.Find(path)!.GetComponent<T>()!;

    /// <summary>
    /// Goes through the children in sibling order, so the joined text checks the order of the rows
    /// as well as their labels.
    /// </summary>
    static string Rows(Transform rows) =>
        string.Join(" ", Enumerable.Range(0, rows.childCount).Select(i => rows.GetChild(i).GetComponentInChildren<LabelView>()!.last));

    [Fact]
    public void A_screen_from_data_shows_its_panel_and_hands_back_what_the_player_does()
    {
        // Opened before the scene loads, so the check at the end covers loading and binding too.
        using var log = Log.Capture();
        host.AddFile("templates/ui/MenuRow.template.yaml", ROW);
        host.LoadSceneFromText("Menu", SCREEN);
        var screen = At<MenuScreen>("Canvas");
        var menu = screen.Menu!;
        var rows = SceneObject.Find("Canvas/MenuPanel/Frame/Rows")!.transform;
        host.Step(Frame);

        // panel to views: through name spaces, and to a view under an inactive object
        screen.Title = "Gourmelle";
        menu.Title = "Plating";
        menu.Visible = true;
        screen.Popup!.Title = "Saved";
        Assert.Equal("Gourmelle", At<LabelView>("Canvas/Heading").last);
        Assert.Equal("Plating", At<LabelView>("Canvas/MenuPanel/Frame/Title").last);
        // The view must have been given exactly one value; an extra false or a repeated true would
        // fail here.
        Assert.Equal(new[] { true }, At<FlagView>("Canvas/MenuPanel/Frame").shown);
        Assert.Equal("Saved", SceneObject.Find("Canvas")!.transform.Find("PopupPanel/Message")!.GetComponent<LabelView>()!.last);

        // views to panel: a value the view supplies, a call the view makes
        At<LabelView>("Canvas/MenuPanel/Frame/Entry").typed = "crème brûlée";
        // Nothing was assigned to the panel: the property's value comes from what the view holds
        // as typed.
        Assert.Equal("crème brûlée", menu.Entry);
        At<ButtonView>("Canvas/MenuPanel/Frame/Continue").Click();
        Assert.Equal(new[] { "continue" }, menu.calls);

        // the list: one item per entry, each linked to its entry
        var tart = new RowModel("tart");
        var sorbet = new RowModel("sorbet");
        menu.Items.Add(tart);
        menu.Items.Add(sorbet);
        host.Step(Frame);
        Assert.Equal("tart sorbet", Rows(rows));

        var sorbetItem = rows.GetChild(1);
        sorbetItem.Find("Pick")!.GetComponent<ButtonView>()!.Click();
        sorbet.Selected = true;
        sorbet.Label = "lemon sorbet";
        // One pick on sorbet and none on tart shows that the click went to the entry of its own
        // row.
        Assert.Equal(1, sorbet.picks);
        Assert.Equal(0, tart.picks);
        Assert.Equal(new[] { true }, sorbetItem.GetComponent<FlagView>()!.shown);
        Assert.Equal("tart lemon sorbet", Rows(rows));

        // The entries go from tart, sorbet to roast, tart, sorbet and then roast, sorbet, so one
        // frame has to take in both an insertion and a removal.
        menu.Items.Insert(0, new RowModel("roast"));
        menu.Items.Remove(tart);
        host.Step(Frame);
        Assert.Equal("roast lemon sorbet", Rows(rows));
        // A removed entry must let go of its row, or later changes to it would still reach a view.
        Assert.False(tart.labelObservable.Bound);

        Assert.DoesNotContain(log.entries, e => e.level != LogLevel.Info);
    }
}
