/*
 * Drives buttons, toggles, dropdowns and input fields with simulated taps and typed text, and
 * checks the events, tints and layout that result. Tests build their controls in a UiFixture,
 * placed by centre and size in canvas units with y growing upwards, and attach listeners that
 * count or record what they hear. ui.Tap does a whole press and release; where the state between
 * the two matters, a test moves the pointer itself and calls Host.Step to run a frame.
 * ScriptedKeyboard stands in for the keyboard in the input field tests.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// With this size a control at Center covers x 350 to 650 and y 440 to 560. So (620, 540) is
    /// still on it, while (500, 900) and (100, 100) are outside.
    /// </summary>
    private static readonly Vector2 Center = new(500, 500);
    private static readonly Vector2 Size = new(300, 120);

    [Theory]
    [InlineData(500, 500, 1)]   // released where pressed
    [InlineData(620, 540, 1)]   // released elsewhere on the button
    [InlineData(500, 900, 0)]   // released outside
    public void A_button_clicks_on_press_and_release_over_it(float releaseX, float releaseY, int expectedClicks)
    {
        using var ui = new UiFixture();
        var button = ui.Button("Button", Center, Size);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Tap(Center, new Vector2(releaseX, releaseY));

        Assert.Equal(expectedClicks, clicks);
        // Checked for the release outside as well: it gives no click but must still clear the
        // pressed control.
        Assert.Null(ui.Events.PressedControl);
    }

    [Fact]
    public void A_press_that_starts_outside_and_releases_on_the_button_is_no_click()
    {
        using var ui = new UiFixture();
        var button = ui.Button("Button", Center, Size);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Tap(new Vector2(100, 100), Center);

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_held_button_is_tinted_only_while_the_pointer_is_over_it()
    {
        using var ui = new UiFixture();
        var button = ui.Button("Button", Center, Size);
        var image = button.GetComponent<Image>()!;

        // Pressed by hand and not with Tap, which would release again before the tint of a held
        // button could be read.
        ui.Pointer.Press(ui.ToScreen(Center));
        ui.Host.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, image.EffectiveColor);

        // The pointer is still down here. Leaving the button is enough to end its pressed look,
        // without a release.
        ui.Pointer.Position = ui.ToScreen(new Vector2(100, 100));
        ui.Host.Step();
        Assert.False(button.IsPressed);
        Assert.Equal(Vector4.One, image.EffectiveColor);

        button.Interactable = false;
        // Read without a step in between: a change of Interactable tints the graphic at once,
        // while the new target graphic below needs a frame.
        Assert.Equal(button.DisabledColor, image.EffectiveColor);

        // a target graphic named after the control was enabled is tinted from the next frame
        var frame = ui.With<Image>("Frame", new Vector2(150, 60), Size, button.Transform);
        button.TargetGraphic = frame;
        ui.Host.Step();
        Assert.Equal(button.DisabledColor, frame.EffectiveColor);
    }

    public enum Blocker { NotInteractable, GroupNotInteractable, GraphicOnTop, Hidden }

    [Theory]
    [InlineData(Blocker.NotInteractable)]
    [InlineData(Blocker.GroupNotInteractable)]
    [InlineData(Blocker.GraphicOnTop)]
    [InlineData(Blocker.Hidden)]
    public void Blocked_buttons_do_not_click(Blocker blocker)
    {
        using var ui = new UiFixture();
        // This screen's lower left corner is the canvas origin, so (500, 500) inside it is also
        // Center on the canvas. The tap would therefore hit the button if nothing blocked it.
        var screen = ui.Element("Screen", Center, new Vector2(1000, 1000));
        var button = ui.Button("Button", new Vector2(500, 500), Size, screen);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        switch (blocker)
        {
            case Blocker.NotInteractable: button.Interactable = false; break;
            // The group sits on the parent, so the button has to respect a setting made above it
            // and not only its own.
            case Blocker.GroupNotInteractable: screen.Entity.AddComponent<CanvasGroup>().Interactable = false; break;
            // The cover is added to the canvas after the screen and has the button's size and
            // place, so it lies in front and takes the tap.
            case Blocker.GraphicOnTop: ui.With<Image>("Cover", Center, Size); break;
            case Blocker.Hidden: screen.Entity.SetActive(false); break;
        }

        ui.Tap(Center);

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_click_on_a_label_inside_a_button_clicks_the_button()
    {
        using var ui = new UiFixture();
        var button = ui.Button("Button", Center, Size);
        var label = ui.With<Text>("Label", new Vector2(150, 60), Size, button.Transform);
        // Makes the label itself the target of the tap, in front of the button's image, so the
        // click has to be passed up from the child to the button.
        label.RaycastTarget = true;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Tap(Center);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        using var ui = new UiFixture();
        using var log = Log.Capture();
        var button = ui.Button("Button", Center, Size);
        int clicks = 0;
        // Added first on purpose: the second listener can only count its click if this exception
        // is caught and the remaining listeners are still called.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks++);

        ui.Tap(Center);

        Assert.Equal(1, clicks);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void A_toggle_notifies_only_when_its_value_changes()
    {
        using var ui = new UiFixture();
        var toggle = ui.With<Image>("Toggle", Center, Size).Entity.AddComponent<Toggle>();
        var check = ui.With<Image>("Check", new Vector2(60, 60), new Vector2(40, 40), toggle.Transform);
        toggle.Checkmark = check;
        var heard = new List<bool>();
        toggle.OnValueChanged.AddListener(heard.Add);

        // The toggle starts on, so this changes nothing. The first real change to off is heard,
        // the repeat is not, and the silent call turns it on again with its check mark. The tap
        // then turns it off, which gives the second false.
        toggle.IsOn = true;            // already on
        toggle.IsOn = false;
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(check.Enabled);
        ui.Tap(Center);                // a click flips it

        Assert.Equal([false, false], heard);
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);
    }

    /// <summary>
    /// Builds a dropdown at Center, so a tap there opens it. Callers attach their listeners after
    /// this returns, so nothing raised while the options are added is recorded.
    /// </summary>
    private static Dropdown MakeDropdown(UiFixture ui, params string[] options)
    {
        var image = ui.With<Image>("Dropdown", Center, Size);
        var dropdown = image.Entity.AddComponent<Dropdown>();
        dropdown.CaptionText = ui.With<Text>("Caption", new Vector2(150, 60), Size, image.Transform);
        dropdown.AddOptions(options);
        return dropdown;
    }

    [Fact]
    public void A_dropdown_notifies_only_on_change_and_is_zero_after_clearing()
    {
        using var ui = new UiFixture();
        var dropdown = MakeDropdown(ui, "A", "B", "C");
        var heard = new List<int>();
        dropdown.OnValueChanged.AddListener(heard.Add);

        dropdown.Value = 0;             // unchanged
        dropdown.Value = 2;
        dropdown.Value = 2;
        dropdown.Value = 7;             // clamped to 2: unchanged
        dropdown.SetValueWithoutNotify(1);
        Assert.Equal("B", dropdown.CaptionText!.Value);
        // Clearing takes the value from 1 to 0 without an event, as no 0 is heard. That reset is
        // also why setting 1 below counts as a change and is heard.
        dropdown.ClearOptions();
        Assert.Equal(0, dropdown.Value);
        dropdown.AddOptions(["X", "Y"]);
        dropdown.Value = 1;

        Assert.Equal([2, 1], heard);
        Assert.Equal("Y", dropdown.CaptionText.Value);
    }

    [Fact]
    public void A_listener_attached_before_the_saved_value_is_set_hears_it_unless_it_is_zero()
    {
        using var ui = new UiFixture();
        // After ClearOptions the value is 0, so a saved 0 is no change and stays silent, while a
        // saved 3 is heard. Both dropdowns lie at the same place, which does not matter as nothing
        // is tapped.
        foreach (var (saved, expected) in new[] { (0, Array.Empty<int>()), (3, new[] { 3 }) })
        {
            var dropdown = MakeDropdown(ui, "A", "B", "C", "D");
            var heard = new List<int>();
            dropdown.ClearOptions();
            dropdown.AddOptions(["A", "B", "C", "D"]);
            dropdown.OnValueChanged.AddListener(heard.Add);
            dropdown.Value = saved;
            Assert.Equal(expected, heard);
        }
    }

    [Fact]
    public void Tapping_a_dropdown_opens_its_list_and_tapping_an_option_picks_it()
    {
        using var ui = new UiFixture();
        var dropdown = MakeDropdown(ui, "A", "B", "C");
        var heard = new List<int>();
        dropdown.OnValueChanged.AddListener(heard.Add);

        ui.Tap(Center);
        Assert.True(dropdown.IsExpanded);
        // rows hang below the control (bottom edge at 440), one control height each
        var rowC = new Vector2(500, 440 - 2.5f * 120);
        var hits = ui.Events.RaycastAll(ui.ToScreen(rowC));
        // Items are named by an index from zero, so option C is "Item 2". As the first hit it is
        // the one that receives the tap.
        Assert.Equal("Item 2", hits[0].Graphic.Entity.Name);

        ui.Tap(rowC);

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal([2], heard);
        Assert.Equal("C", dropdown.CaptionText!.Value);
    }

    [Fact]
    public void A_dropdown_near_the_bottom_opens_its_list_above_itself()
    {
        using var ui = new UiFixture();
        var image = ui.With<Image>("Dropdown", new Vector2(500, 160), Size);
        var dropdown = image.Entity.AddComponent<Dropdown>();
        dropdown.AddOptions(["A", "B", "C"]);

        dropdown.Show();

        var list = (RectTransform)ui.Canvas.Transform.Find("Dropdown List")!;
        // The control covers y 100 to 220. Three rows of 120 need 360, which below it would end at
        // -260, off the canvas, so the list starts at the top edge, 220, and runs up to 580.
        Assert.Equal(new UiRect(350, 220, 300, 360), list.CanvasRect);
    }

    [Fact]
    public void Tapping_outside_an_open_dropdown_closes_it_without_reaching_what_lies_below()
    {
        using var ui = new UiFixture();
        var dropdown = MakeDropdown(ui, "A", "B");
        var button = ui.Button("Below", new Vector2(500, 1500), Size);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Tap(Center);

        // The button at y 1500 is far from the control and its list, and nothing visible covers
        // it. The tap may only close the list, so the button must hear no click.
        ui.Tap(new Vector2(500, 1500));

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, dropdown.Value);
        Assert.Equal(0, clicks);
        Assert.Null(ui.Canvas.Transform.Find("Dropdown List"));
    }

    [Fact]
    public void An_integer_input_field_keeps_digits_and_reports_the_end_of_an_edit()
    {
        using var ui = new UiFixture();
        var field = ui.With<Image>("Field", Center, Size).Entity.AddComponent<InputField>();
        field.ContentType = ContentType.IntegerNumber;
        field.TextComponent = ui.With<Text>("Text", new Vector2(150, 60), Size, field.Transform);
        var keyboard = new ScriptedKeyboard();
        ui.Events.KeyboardSource = keyboard;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        field.Text = "12";              // from code: no event
        ui.Tap(Center);
        Assert.True(field.IsFocused);
        // Typed after "12", the digits 3 and 4 are kept, the letter is dropped, and so is the
        // minus, which is not at the start. That gives "1234", and one backspace leaves "123".
        keyboard.Typed = "3a-4";
        ui.Host.Step();
        keyboard.Backspace = true;
        ui.Host.Step();
        // Cleared after a single step because the scripted key stays down until the test lifts it,
        // and a further step could delete another character.
        keyboard.Backspace = false;
        keyboard.Submit = true;
        ui.Host.Step();
        keyboard.Submit = false;

        field.Text = "";
        ui.Tap(Center);
        // A leading minus is accepted in an empty integer field, unlike the one typed in the
        // middle above.
        keyboard.Typed = "-5";
        ui.Host.Step();
        ui.Tap(new Vector2(100, 1800));   // a press elsewhere ends the edit too

        Assert.Equal(["123", "-5"], ended);
        Assert.False(field.IsFocused);
        Assert.Equal("-5", field.TextComponent.Value);
    }

    [Fact]
    public void Focusing_a_field_from_code_ends_the_edit_of_the_other_and_takes_the_keyboard()
    {
        using var ui = new UiFixture();
        var first = ui.With<Image>("First", Center, Size).Entity.AddComponent<InputField>();
        var second = ui.With<Image>("Second", new Vector2(500, 900), Size).Entity.AddComponent<InputField>();
        var keyboard = new ScriptedKeyboard();
        ui.Events.KeyboardSource = keyboard;
        var ended = new List<string>();
        first.OnEndEdit.AddListener(ended.Add);

        first.ActivateInputField();
        keyboard.Typed = "ab";
        ui.Host.Step();
        // Must end the first field's edit, which reports "ab" just once, before "c" is typed; the
        // "c" then goes to the second field alone.
        second.ActivateInputField();
        keyboard.Typed = "c";
        ui.Host.Step();

        Assert.Equal(["ab"], ended);
        Assert.Equal("c", second.Text);
        Assert.Same(second, ui.Events.FocusedInputField);
    }

    private sealed class ScriptedKeyboard : IKeyboardSource
    {
        public string Typed = "";
        public bool Backspace;
        public bool Submit;

        /// <summary>
        /// Hands the typed text over once and empties it, so later frames do not enter it again.
        /// The two key flags are not reset by reading; the test has to clear them.
        /// </summary>
        public string ReadTyped()
        {
            var typed = Typed;
            Typed = "";
            return typed;
        }

        public bool BackspacePressed => Backspace;
        public bool SubmitPressed => Submit;
    }
}
