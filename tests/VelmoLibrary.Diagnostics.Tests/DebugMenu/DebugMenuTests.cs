/*
 * Drives a complete debug menu through simulated pointer and keyboard input and checks its effect
 * on plain target objects. Menu builds the window, adds each target as a page and steps the host
 * once; Control then finds the widget made for a field by the field's name. Input takes effect
 * only when the host steps, so typing, submitting and scrolling are each followed by a Step. The
 * save store is static on DebugMenuSaveAttribute and must be in place before a target is added,
 * because saved values are applied at that moment.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace VelmoLibrary.Diagnostics.Tests.DebugMenu;

public sealed class DebugMenuTests : IDisposable
{
    private sealed class Keys : IKeyboardSource
    {
        public string Typed = "";
        public bool Submit;

        public string ReadTyped()
        {
            var t = Typed;
            Typed = "";
            return t;
        }

        public bool BackspacePressed => false;

        public bool SubmitPressed
        {
            get
            {
                bool s = Submit;
                Submit = false;
                return s;
            }
        }
    }

    /// <summary>
    /// Target with one field for each case: every kind of control, a read-only field, a type
    /// without a control (Vector3) and a field without an attribute.
    /// </summary>
    private sealed class Settings
    {
        [DebugMenuHeader("Player")]
        [DebugMenuField("Invincible")] public bool invincible = false;
        [DebugMenuField("Lives")] [DebugMenuSave("lives", 3)] public int lives = 3;
        [DebugMenuField("Speed")] public float speed = 1.5f;
        /// <summary>
        /// The dropdown finds its option list and its change method by member name, so nameof keeps
        /// both in step with a rename.
        /// </summary>
        [DebugMenuField("Stage")] [DebugMenuDropdown(nameof(stages), nameof(OnStage))] public string stage = "Forest";
        public List<string> stages = ["Forest", "Castle", "Temple"];
        [DebugMenuField("Reset")] public Action? reset;
        [DebugMenuField("Build")] [DebugMenuReadonly] public bool locked = true;
        [DebugMenuField] public Vector3 spawn = Vector3.One;
        /// <summary>
        /// Carries no menu attribute and so must not appear among the menu's fields.
        /// </summary>
        public int hidden = 0;
        public List<string> changes = [];

        /// <summary>
        /// Records the value of stage at the time of the call, which shows that the field is
        /// written before the method runs.
        /// </summary>
        private void OnStage() => changes.Add(stage);
    }

    /// <summary>24 rows of 90 units: more than the 1720 units of page the window shows on this screen.</summary>
    private sealed class Long
    {
        /// <summary>
        /// Each header takes a row of its own beside its field, so twelve such pairs give the 24
        /// rows.
        /// </summary>
        [DebugMenuHeader("Group 0")] [DebugMenuField] public int value0 = 0;
        [DebugMenuHeader("Group 1")] [DebugMenuField] public int value1 = 1;
        [DebugMenuHeader("Group 2")] [DebugMenuField] public int value2 = 2;
        [DebugMenuHeader("Group 3")] [DebugMenuField] public int value3 = 3;
        [DebugMenuHeader("Group 4")] [DebugMenuField] public int value4 = 4;
        [DebugMenuHeader("Group 5")] [DebugMenuField] public int value5 = 5;
        [DebugMenuHeader("Group 6")] [DebugMenuField] public int value6 = 6;
        [DebugMenuHeader("Group 7")] [DebugMenuField] public int value7 = 7;
        [DebugMenuHeader("Group 8")] [DebugMenuField] public int value8 = 8;
        [DebugMenuHeader("Group 9")] [DebugMenuField] public int value9 = 9;
        [DebugMenuHeader("Group 10")] [DebugMenuField] public int value10 = 10;
        [DebugMenuHeader("Group 11")] [DebugMenuField] public int value11 = 11;
    }

    private readonly MenuUi m_Ui = new();
    private readonly DictionaryLocator m_Store = new();
    private readonly Keys m_Keys = new();

    public DebugMenuTests()
    {
        DebugMenuSaveAttribute.DebugSettingLocator = m_Store;
        DebugMenuSaveAttribute.OnMaster = false;
        m_Ui.Events.KeyboardSource = m_Keys;
    }

    public void Dispose()
    {
        DebugMenuSaveAttribute.DebugSettingLocator = null;
        m_Ui.Dispose();
    }

    private VelmoLibrary.DebugMenu Menu(params (string Name, object Target)[] targets)
    {
        var menu = m_Ui.Add<VelmoLibrary.DebugMenu>("DebugMenu");
        menu.Setup("Debug");
        foreach (var (name, target) in targets) menu.AddTarget(name, target);
        // One step lets the new menu take its place in the running host before a test looks at it
        // or clicks.
        m_Ui.Host.Step();
        return menu;
    }

    /// <summary>
    /// Takes the first match in the order the targets were added, so with two pages of the same
    /// type it returns the control of the first page.
    /// </summary>
    private static Selectable Control(VelmoLibrary.DebugMenu menu, string field)
        => menu.Fields.First(f => f.m_Info.Name == field).m_MenuItem!;

    [Fact]
    public void Marked_fields_get_a_control_by_their_type()
    {
        var menu = Menu(("Game", new Settings()));
        var kinds = menu.Fields.Select(f => (f.m_Info.Name, f.m_Type)).ToList();
        Assert.Equal(
        [
            ("invincible", DebugMenuField.E_TYPE.BOOL), ("lives", DebugMenuField.E_TYPE.INT), ("speed", DebugMenuField.E_TYPE.FLOAT),
            ("stage", DebugMenuField.E_TYPE.DROPDOWN), ("reset", DebugMenuField.E_TYPE.ACTION), ("locked", DebugMenuField.E_TYPE.BOOL),
            ("spawn", DebugMenuField.E_TYPE.NONE),
        ], kinds);
        Assert.IsType<Toggle>(Control(menu, "invincible"));
        Assert.IsType<InputField>(Control(menu, "speed"));
        Assert.IsType<Dropdown>(Control(menu, "stage"));
        Assert.IsType<Button>(Control(menu, "reset"));
        // A field of an unsupported type stays in the list with type NONE but has no control, so
        // m_MenuItem must be checked for null.
        Assert.Null(menu.Fields.Single(f => f.m_Info.Name == "spawn").m_MenuItem);
        Assert.False(Control(menu, "locked").Interactable);
        Assert.Equal("Game", menu.CurrentPage);
    }

    [Fact]
    public void Edits_write_the_fields_and_save_the_marked_ones()
    {
        var settings = new Settings();
        int resets = 0;
        settings.reset = () => resets++;
        var menu = Menu(("Game", settings));

        m_Ui.Click(MenuUi.Centre(Control(menu, "invincible").Entity));
        Assert.True(settings.invincible);

        m_Ui.Click(MenuUi.Centre(Control(menu, "lives").Entity));
        m_Keys.Typed = "7";
        m_Ui.Host.Step();
        // Submitting in a step after the typing lets the input field take in the text before the
        // edit is ended.
        m_Keys.Submit = true;
        m_Ui.Host.Step();
        // typing goes on from the shown value
        Assert.Equal(37, settings.lives);
        // The edit goes to the store as well as the field because lives carries the save
        // attribute.
        Assert.Equal(37, KeyValueLocatorUtil.GetInt(m_Store, "lives"));

        // text that is not a number leaves the field and shows its value again
        var speed = (InputField)Control(menu, "speed");
        m_Ui.Click(MenuUi.Centre(speed.Entity));
        m_Keys.Typed = "fast";
        m_Ui.Host.Step();
        m_Keys.Submit = true;
        m_Ui.Host.Step();
        Assert.Equal(1.5f, settings.speed);
        Assert.Equal("1.5", speed.Text);

        m_Ui.Click(MenuUi.Centre(Control(menu, "reset").Entity));
        Assert.Equal(1, resets);

        m_Ui.Click(MenuUi.Centre(Control(menu, "locked").Entity));
        // The field starts as true, so a click that got through to the read-only toggle would have
        // turned it to false.
        Assert.True(settings.locked);
    }

    [Fact]
    public void A_dropdown_offers_the_named_list_and_calls_the_named_method()
    {
        var settings = new Settings();
        var menu = Menu(("Game", settings));
        var dropdown = (Dropdown)Control(menu, "stage");
        Assert.Equal(["Forest", "Castle", "Temple"], dropdown.Options);

        // Setting Value from code goes through the same change path as a choice by the user: it
        // writes the field and calls OnStage once.
        dropdown.Value = 2;
        Assert.Equal("Temple", settings.stage);
        Assert.Equal(["Temple"], settings.changes);
    }

    [Fact]
    public void A_saved_value_is_applied_when_the_field_is_added()
    {
        // Written before the menu exists, since the stored value is read when the target is added.
        // It replaces the 3 in the object as well as the text shown.
        KeyValueLocatorUtil.Put(m_Store, "lives", 9);
        var settings = new Settings();
        var menu = Menu(("Game", settings));
        Assert.Equal(9, settings.lives);
        Assert.Equal("9", ((InputField)Control(menu, "lives")).Text);
    }

    [Fact]
    public void Tabs_switch_pages_and_the_header_moves_and_closes_the_window()
    {
        var (first, second) = (new Settings(), new Settings { lives = 5 });
        var menu = Menu(("One", first), ("Two", second));
        // Page names must be unique. The failed call must also leave the first page current, as
        // the next line checks.
        Assert.Throws<ArgumentException>(() => menu.AddTarget("One", new Settings()));
        Assert.Equal("One", menu.CurrentPage);
        Assert.True(Control(menu, "invincible").Entity.ActiveInHierarchy);

        // Child 1 of the tab row is the second target added, "Two".
        var tab = menu.Tabs!.MenuRoot!.Transform.GetChild(1).Entity;
        m_Ui.Click(MenuUi.Centre(tab));
        Assert.Equal("Two", menu.CurrentPage);
        // Both pages have a field named lives and stay in the list; only the one on the visible
        // page is active in the hierarchy.
        var shown = menu.Fields.Where(f => f.m_Info.Name == "lives" && f.m_MenuItem!.Entity.ActiveInHierarchy).Single();
        Assert.Equal("5", ((InputField)shown.m_MenuItem!).Text);

        var window = (RectTransform)menu.Transform;
        var start = window.AnchoredPosition;
        m_Ui.Gesture(new Vector2(100, 935), new Vector2(120, 935), new Vector2(140, 925));
        // 40 and -10 pixels are 80 and -20 canvas units
        Assert.Equal(start + new Vector2(80, -20), window.AnchoredPosition);

        var close = menu.Transform.Children.Single(t => t.Entity.Name == "Header").Children.Single(t => t.Entity.Name == "Close Button");
        m_Ui.Click(MenuUi.Centre(close.Entity));
        // Closing deactivates the window's entity and does not destroy it, so the menu object can
        // still be read here.
        Assert.False(menu.Entity.ActiveSelf);
    }

    [Fact]
    public void A_long_page_scrolls_and_stops_at_its_end()
    {
        var menu = Menu(("Long", new Long()));
        // entry field, its control slot, its row, the page
        var page = (RectTransform)menu.Fields[0].m_MenuItem!.Transform.Parent!.Parent!.Parent!;
        Assert.Equal(24 * 90f, page.Size.Y);

        // The gesture begins 200 pixels to the left of the control's centre, on the same row.
        var start = MenuUi.Centre(menu.Fields[5].m_MenuItem!.Entity) - new Vector2(200, 0);
        m_Ui.Gesture(start, start + new Vector2(0, 50), start + new Vector2(0, 100));
        // Dragging up by 100 pixels is 200 canvas units, and the page's Y grows as it moves up.
        Assert.True(page.AnchoredPosition.Y >= 200f);
        m_Ui.Gesture(start, start + new Vector2(0, 300), start + new Vector2(0, 600));
        // The drag asks for far more than the page has left. The extra steps let any remaining
        // movement end before the limit of 2160 - 1720 = 440 units is checked.
        m_Ui.Host.Run(30);
        Assert.Equal(24 * 90f - 1720f, page.AnchoredPosition.Y, 2);
        // Dragging across the rows must scroll only, without putting an input field into editing.
        Assert.All(menu.Fields, f => Assert.False(((InputField)f.m_MenuItem!).IsFocused));

        // a wheel step up moves the page back by 50 units
        m_Ui.Pointer.Position = start;
        m_Ui.Pointer.ScrollDelta = new Vector2(0, 1);
        m_Ui.Host.Step();
        // The delta is not cleared by the step, so leaving it set would scroll again on the next
        // one.
        m_Ui.Pointer.ScrollDelta = Vector2.Zero;
        m_Ui.Host.Step();
        Assert.Equal(24 * 90f - 1720f - 50f, page.AnchoredPosition.Y, 2);
    }
}
