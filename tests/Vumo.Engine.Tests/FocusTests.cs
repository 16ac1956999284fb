/*
 * Drives the focus and input handling of the engine's widgets through a headless host. Input is
 * set on InputState and takes effect only when a frame is stepped, so each test alternates between
 * the two and then reads the focused widget, clicks, text or slider value. Form supplies the
 * shared layout and the Tap and FocusOn helpers, and each test or theory case builds its own, so
 * no key or focus state carries over. The panel and slider tests add their widgets to an empty
 * scene instead.
 */
using System.Numerics;
using Vumo.Engine.Hosting;
using Vumo.Engine.Input;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;

namespace Vumo.Engine.Tests;

/// <summary>Keyboard and gamepad focus over a small form: two fields, their button, a row of two buttons and a way back.</summary>
public class FocusTests
{
    private sealed class Form
    {
        public Form()
        {
            // Build runs inside Start, before Host is assigned, so it must not use Host or Input.
            // W and Clicks are ready by then, because property initialisers run before the
            // constructor body.
            Host = new HeadlessHost(new SceneRegistry().Add("Form", Build)).Start("Form");
        }

        public HeadlessHost Host { get; }
        public InputState Input => Host.Host.Input;
        public Dictionary<string, Widget> W { get; } = [];
        public List<string> Clicks { get; } = [];

        public Widget? Focused => Host.Host.FocusedWidget;

        public string FocusedName => Focused?.Owner.Name ?? "none";

        private void Build(Scene scene)
        {
            // Registers the widget under its object's name, so FocusedName, W and Clicks all speak
            // of the same names.
            void Add(string name, Widget widget)
            {
                scene.CreateObject(name).Add(widget);
                W[name] = widget;
                if (widget is Button button)
                {
                    button.OnClick.Add(() => Clicks.Add(name));
                }
            }

            //   [ name        ]
            //   [ mail        ] [OK]
            //   [ A ]    [ B ]
            //            [Back]
            Add("name", new InputField { Rect = new RectF(100, 100, 600, 100) });
            // Y grows downwards. Widgets are created in the same order as they read on screen, so
            // keep both in step when adding one, or the Tab cases may change.
            Add("mail", new InputField { Rect = new RectF(100, 250, 600, 100) });
            Add("ok", new Button { Rect = new RectF(750, 250, 150, 100) });
            Add("a", new Button { Rect = new RectF(100, 450, 300, 100) });
            Add("b", new Button { Rect = new RectF(500, 450, 300, 100) });
            Add("back", new Button { Rect = new RectF(500, 650, 300, 100), KeyBinding = Key.Escape });
        }

        /// <summary>
        /// One frame sees the key down and the next sees it up. Without the second frame a
        /// following Tap of the same key would not be a new press, and buttons that click on
        /// release would not fire.
        /// </summary>
        public void Tap(Key key)
        {
            Input.SetKey(key, true);
            Host.Step();
            Input.SetKey(key, false);
            Host.Step();
        }

        public void Tap(GamepadButton button)
        {
            Input.SetGamepadButton(button, true);
            Host.Step();
            Input.SetGamepadButton(button, false);
            Host.Step();
        }

        public void FocusOn(string name)
        {
            // The frame after Focus lets the widget settle before the test sends input, so that
            // input is not mixed with the change of focus.
            Host.Host.Focus(W[name]);
            Host.Step();
        }
    }

    [Fact]
    public void The_first_field_takes_the_focus_and_the_typing_and_a_locked_field_passes_it_on()
    {
        var form = new Form();
        // Nobody has asked for a focus: the host picks one during the frame, and prefers a field
        // to a button.
        form.Host.Step();
        Assert.Equal("name", form.FocusedName);

        form.Input.Type("Ann");
        form.Host.Step();
        Assert.Equal("Ann", ((InputField)form.W["name"]).Text);

        ((InputField)form.W["name"]).Interactable = false;
        // Locking the field does not move the focus by itself; the next frame finds the focused
        // widget unusable and picks again.
        form.Host.Step();
        Assert.Equal("mail", form.FocusedName);

        ((InputField)form.W["mail"]).Interactable = false;
        form.Host.Step();
        Assert.Equal("ok", form.FocusedName); // no field left: the first button
    }

    [Theory]
    [InlineData("name", "Tab", "mail")]
    [InlineData("back", "Tab", "name")]              // wraps around
    [InlineData("name", "ShiftTab", "back")]
    [InlineData("mail", "Down", "a")]
    [InlineData("mail", "Right", "mail")]            // in a field the side keys stay with the text
    [InlineData("ok", "Down", "b")]
    [InlineData("a", "Right", "b")]
    [InlineData("b", "Left", "a")]
    [InlineData("b", "Down", "back")]
    [InlineData("back", "Down", "back")]             // nothing further that way
    [InlineData("a", "Up", "mail")]
    [InlineData("a", "PadRight", "b")]
    [InlineData("mail", "PadRight", "ok")]           // the d-pad moves even from a field
    [InlineData("b", "PadUp", "ok")]
    [InlineData("a", "StickRight", "b")]
    [InlineData("b", "StickDown", "back")]
    public void Tab_the_arrows_the_d_pad_and_the_stick_move_the_focus_to_the_next_or_nearest_widget(string from, string move, string expected)
    {
        var form = new Form();
        form.FocusOn(from);

        // The expected neighbours follow from the layout. From b, with its centre at x = 650, Up
        // has mail at 400 and ok at 825 to choose from, and ok is nearer by 175 to 250. From mail,
        // Down prefers a, 150 away, to b, 250 away.
        switch (move)
        {
            case "ShiftTab":
                // Shift stays held through the whole Tap, so the frame that sees Tab go down sees
                // Shift as well.
                form.Input.SetKey(Key.LeftShift, true);
                form.Tap(Key.Tab);
                break;
            case var pad when pad.StartsWith("Pad", StringComparison.Ordinal):
                // "PadRight" loses its first three letters and becomes "DPadRight", so the rest of
                // the case name must match a GamepadButton member or Enum.Parse throws.
                form.Tap(Enum.Parse<GamepadButton>("DPad" + pad[3..]));
                break;
            case "StickRight":
                form.Input.SetAxis(InputAxis.Horizontal, 0.9f);
                // One frame only: the stick is left pushed over, and further frames could count as
                // a held direction and move the focus again.
                form.Host.Step();
                break;
            case "StickDown":
                // The stick's vertical axis is positive upwards, opposite to the screen's Y, so
                // down is negative.
                form.Input.SetAxis(InputAxis.Vertical, -0.9f);
                form.Host.Step();
                break;
            default:
                form.Tap(Enum.Parse<Key>(move));
                break;
        }

        Assert.Equal(expected, form.FocusedName);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("space")]
    [InlineData("pad")]
    public void Enter_Space_and_the_pads_A_press_the_focused_button_and_click_it_on_release(string how)
    {
        var form = new Form();
        form.FocusOn("b");
        var b = (Button)form.W["b"];
        void Hold(bool down)
        {
            switch (how)
            {
                case "enter": form.Input.SetKey(Key.Enter, down); break;
                case "space": form.Input.SetKey(Key.Space, down); break;
                default: form.Input.SetGamepadButton(GamepadButton.A, down); break;
            }
        }

        Hold(true);
        // Several frames held show that the press neither clicks early nor repeats; the click
        // belongs to the release.
        form.Host.Step(3);
        Assert.True(b.IsPressed);
        Assert.Empty(form.Clicks);
        Hold(false);
        form.Host.Step();

        Assert.False(b.IsPressed);
        Assert.Equal(["b"], form.Clicks);
    }

    [Fact]
    public void In_a_field_Enter_submits_and_Space_types_while_Escape_and_the_pads_B_still_go_back()
    {
        var form = new Form();
        form.Host.Step();
        var name = (InputField)form.W["name"];
        var submits = 0;
        name.OnSubmit.Add(() => submits++);

        form.Tap(Key.Enter);
        // A keyboard delivers Space both as a key and as a character, so both are set for the same
        // frame. Only the character may count: the text becomes one blank and nothing is clicked.
        form.Input.SetKey(Key.Space, true);
        form.Input.Type(" ");
        form.Host.Step();
        form.Input.SetKey(Key.Space, false);
        form.Host.Step();
        Assert.Equal((1, " ", 0), (submits, name.Text, form.Clicks.Count));

        // The focus has been in the field, yet both go to the back button. Its KeyBinding names
        // only Escape; the pad's B reaches it as well.
        form.Tap(Key.Escape);
        form.Tap(GamepadButton.B);
        Assert.Equal(["back", "back"], form.Clicks);
    }

    [Fact]
    public void Under_a_panel_that_takes_no_input_buttons_take_no_press_key_or_focus_and_show_its_opacity()
    {
        // The scene starts empty and is filled afterwards, which gives the test direct references
        // to the panels and the button.
        var host = new HeadlessHost(new SceneRegistry().Add("P", _ => { })).Start("P");
        var scene = host.Scene;
        var root = scene.CreateObject("panel");
        var panel = root.Add(new Panel { Rect = new RectF(0, 0, 1080, 1920), Opacity = 0.5f, Interactable = false });
        // The inner panel is left interactable, so a refusal can come only from the outer one, two
        // levels above the button.
        var inner = scene.CreateObject("card", root).Add(new Panel { Opacity = 0.5f });
        var button = scene.CreateObject("go", inner.Owner).Add(new Button { Rect = new RectF(100, 100, 300, 100) });
        var clicks = 0;
        button.OnClick.Add(() => clicks++);
        var input = host.Host.Input;

        // Inside the button, which spans 100 to 400 by 100 to 200, so the press fails because of
        // the panel and not by missing.
        input.PointerPosition = new Vector2(200, 150);
        input.SetPointerHeld(true);
        host.Step();
        input.SetPointerHeld(false);
        input.SetKey(Key.Enter, true);
        host.Step();
        input.SetKey(Key.Enter, false);
        host.Step();
        // The opacities multiply down the tree: 0.5 * 0.5 = 0.25.
        Assert.Equal((0, (Widget?)null, 0.25f), (clicks, host.Host.FocusedWidget, button.EffectiveOpacity));

        // The same press at the same place now clicks, which shows that the pointer steps above
        // were a real click held back by the panel.
        panel.Interactable = true;
        input.SetPointerHeld(true);
        host.Step();
        input.SetPointerHeld(false);
        host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_focused_slider_moves_by_its_steps_with_the_side_keys_and_follows_a_pointer_drag()
    {
        var host = new HeadlessHost(new SceneRegistry().Add("S", _ => { })).Start("S");
        var slider = host.Scene.CreateObject("volume").Add(new Slider { Rect = new RectF(100, 100, 800, 80), Value = 0.5f });
        var changes = 0;
        slider.OnValueChanged.Add(() => changes++);
        var input = host.Host.Input;
        host.Step();
        Assert.Same(slider, host.Host.FocusedWidget);

        // Each step is 0.1. The keys go 0.4, 0.3, 0.4, 0.3, 0.2, 0.1, 0, and the last two presses
        // find the slider already at its end. The one Right shows that both directions work.
        foreach (var key in new[] { Key.Left, Key.Left, Key.Right, Key.Left, Key.Left, Key.Left, Key.Left, Key.Left, Key.Left })
        {
            input.SetKey(key, true);
            host.Step();
            input.SetKey(key, false);
            host.Step();
        }

        Assert.Equal(0f, slider.Value); // clamped at the end, however many steps past it
        // The value follows the pointer's place along the track: (300 - 100) / 800 = 0.25, then
        // (700 - 100) / 800 = 0.75. The press alone already sets the first value, so the drag
        // counts as two changes.
        input.PointerPosition = new Vector2(300, 140);
        input.SetPointerHeld(true);
        host.Step();
        input.PointerPosition = new Vector2(700, 140);
        host.Step();
        input.SetPointerHeld(false);
        host.Step();
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(9, changes); // seven steps down to 0, none past it, two along the drag

        // Held, a side key repeats after a moment: one step, then about eight a second.
        input.SetKey(Key.Left, true);
        host.Step(60);
        input.SetKey(Key.Left, false);
        host.Step();
        // From 0.75 this allows five to seven steps of 0.1 over the 60 frames, leaving room for
        // the exact length of the delay and the repeat.
        Assert.InRange(slider.Value, 0.05f, 0.25f);

        // Moved and let go between two frames: the slider ends where the pointer was let go.
        input.PointerPosition = new Vector2(300, 140);
        input.SetPointerHeld(true);
        host.Step();
        // The move and the release reach the slider in the same frame. It must take the new
        // position before ending the drag: (500 - 100) / 800 = 0.5, where ending first would leave
        // 0.25.
        input.PointerPosition = new Vector2(500, 140);
        input.SetPointerHeld(false);
        host.Step();
        Assert.Equal(0.5f, slider.Value, 3);
    }

    /// <summary>
    /// How the focus reaches the "mail" field (holding "old@x.com" unless said), then what is pressed or
    /// typed there ("|" parts are frames apart), and the text it ends with.
    /// </summary>
    [Theory]
    [InlineData("Tab", "new@x.com", "new@x.com")]                // typing replaces the whole text
    [InlineData("Up", "new@x.com", "new@x.com")]
    [InlineData("Click", "new@x.com", "new@x.com")]
    [InlineData("Screen", "new@x.com", "new@x.com")]             // the screen's own choice of focus
    [InlineData("TabTyping", "", "new")]                         // Tab and the typing in one frame
    [InlineData("Tab", "n|ew", "new")]                           // only the first character replaces
    [InlineData("TabToN", "n|ew", "new")]                        // the field holds "n": typing "n" replaces it all the same
    [InlineData("Tab", "<Backspace>", "")]
    [InlineData("Tab", "<Delete>", "")]
    [InlineData("Tab", "<Right>|z", "old@x.comz")]               // a side key keeps the text, caret at its end
    [InlineData("Tab", "<End>|z", "old@x.comz")]
    [InlineData("Click", "<Click>|z", "old@x.comz")]             // a second click puts the caret back
    [InlineData("TabAway", "z", "old@x.comz")]                   // left and come back: selected again, then the caret
    public void A_field_that_takes_the_focus_selects_its_text_so_typing_replaces_it(string arrive, string then, string expected)
    {
        var form = new Form();
        var mail = (InputField)form.W["mail"];
        // Set before the field has the focus, since it is gaining the focus that selects the text.
        mail.Text = "old@x.com";
        void Click()
        {
            form.Input.PointerPosition = mail.Rect.Center;
            form.Input.SetPointerHeld(true);
            form.Host.Step();
            form.Input.SetPointerHeld(false);
            form.Host.Step();
        }

        switch (arrive)
        {
            case "Tab":
                form.FocusOn("name");
                form.Tap(Key.Tab);
                break;
            case "TabToN":
                mail.Text = "n";
                form.FocusOn("name");
                form.Tap(Key.Tab);
                break;
            case "Up":
                form.FocusOn("a");
                form.Tap(Key.Up);
                break;
            case "Click":
                form.FocusOn("name");
                Click();
                break;
            case "Screen":
                ((InputField)form.W["name"]).Interactable = false;
                form.Host.Step();
                break;
            case "TabTyping":
                form.FocusOn("name");
                // Tab and the text arrive in one frame, so the focus has to move before the text
                // is handed out; otherwise "new" would land in the name field.
                form.Input.SetKey(Key.Tab, true);
                form.Input.Type("new");
                form.Host.Step();
                form.Input.SetKey(Key.Tab, false);
                break;
            case "TabAway":
                form.FocusOn("name");
                form.Tap(Key.Tab);
                // Right drops the selection but keeps the text. Tab then goes on to ok and
                // Shift+Tab returns, so the selection asserted below can only come from gaining
                // the focus again.
                form.Tap(Key.Right);
                form.Tap(Key.Tab);
                form.Input.SetKey(Key.LeftShift, true);
                form.Tap(Key.Tab);
                // Shift is let go before End is pressed, so that End is a plain caret move and not
                // one made with Shift held.
                form.Input.SetKey(Key.LeftShift, false);
                Assert.True(mail.IsTextSelected);
                form.Tap(Key.End);
                break;
        }

        Assert.Equal("mail", form.FocusedName);
        // Each part gets its own frames, so "n|ew" types "n" over the selection and then adds "ew"
        // after it. An empty string yields no parts, which suits the case that has already typed
        // on arrival.
        foreach (var step in then.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                // Must stay above the bracket pattern, which would also match "<Click>" and then
                // fail to parse "Click" as a key.
                case "<Click>":
                    Click();
                    break;
                // The slice takes what stands between the brackets, so "<Backspace>" taps
                // Key.Backspace.
                case ['<', .. var key, '>']:
                    form.Tap(Enum.Parse<Key>(key));
                    break;
                default:
                    form.Input.Type(step);
                    form.Host.Step();
                    break;
            }
        }

        Assert.Equal(expected, mail.Text);
        // Every case has typed, deleted or moved the caret by now, and each of these must end the
        // selection.
        Assert.False(mail.IsTextSelected);
    }
}
