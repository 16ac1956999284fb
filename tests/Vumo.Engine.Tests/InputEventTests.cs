using System.Globalization;
using System.Numerics;
using Vumo.Engine.Hosting;
using Vumo.Engine.Input;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;

namespace Vumo.Engine.Tests;

/// <summary>The input as the program hands it in, event by event, and what each frame shows the game.</summary>
public sealed class InputEventTests
{
    // Each frame: the events added before it ("d10" pointer pressed at x 10, "u10" let go there,
    // "m30" moved, "+T" key T pressed, "-T" let go, "*A" / "_A" the pad's A pressed / let go, "'a"
    // the character a typed). Expected, per frame: the pointer held or up and where, the keys and
    // pad buttons down after a space, and what it types after a colon. Keys: A, D(own), E(nter),
    // S(hift), T(ab).
    [Theory]
    [InlineData("d10 u10; ; ", "d10; u10; u10")]                                    // pressed and let go before a frame: held for one frame where pressed
    [InlineData("d10; m40; u40; ", "d10; d40; u40; u40")]                           // a slow press, dragged while held
    [InlineData("d10 u10 d50 u50; ; ; ; ", "d10; u10; d50; u50; u50")]              // two quick clicks stay two, in order
    [InlineData("d10 d10 u10; ; ", "d10; u10; u10")]                                // a press twice without a release between: one press
    [InlineData("d10 u10 m60; ; ", "d10; u10; u60")]                                // moved after a quick click: the click ends where it began
    [InlineData("'a d10 u10 'b 'c; ; ", "u0:a; d10; u10:bc")]                       // typed, clicked, typed: each character on its side of the click
    [InlineData("d10 u10 d50 'x u50; ; ; ", "d10; u10; d50:x; u50")]                // typed while held: with the press
    [InlineData("+D -D +D -D +E -E; ; ; ; ; ", "u0 D; u0; u0 D; u0 E; u0; u0")]     // Down, Down, Enter: two presses, then Enter, in order
    [InlineData("'a 'b +T -T 'c; ; ", "u0:ab; u0 T; u0:c")]                         // text typed before Tab stays before it; after it, after it
    [InlineData("'a 'b +E -E 'c; ; ", "u0:ab; u0 E; u0:c")]                         // and before Enter, before it
    [InlineData("+T 'c -T; ", "u0 T:c; u0")]                                        // typed while Tab is held: with it
    [InlineData("+S +T -T -S; ; ", "u0 S; u0 ST; u0")]                              // Shift+Tab quicker than a frame: Shift first, then Tab with it
    [InlineData("+E d10 u10 -E; ; ", "u0 E; d10 E; u10")]                           // one press a frame, whichever it is
    [InlineData("+A +E -A -E; ; ", "u0 A; u0 AE; u0")]                              // A let go before Enter: still down when Enter is seen
    [InlineData("*A _A; ; ", "u0 a; u0; u0")]                                       // the pad's A tapped within one frame: down for one frame
    [InlineData("*A _A *A _A; ; ; ", "u0 a; u0; u0 a; u0")]                         // tapped twice: twice
    [InlineData("+Q -Q 'a; ", "u0:a; u0")]                                          // a key the game does not know is no event
    public void Each_change_reaches_the_game_in_a_frame_of_its_own_in_the_order_it_happened(string frames, string expected)
    {
        using var host = new HeadlessHost(new SceneRegistry().Add("S", _ => { })).Start("S");
        var input = host.Host.Input;
        var got = new List<string>();
        host.Host.InputLayer = new Seen(input =>
        {
            var keys = string.Concat("ADEST".Where(k => input.IsKeyDown(KeyOf(k)))) + (input.IsGamepadButtonDown(GamepadButton.A) ? "a" : "");
            var text = string.Concat(input.Typed.Select(r => r.ToString()));
            got.Add((input.PointerHeld ? "d" : "u") + input.PointerPosition.X.ToString(CultureInfo.InvariantCulture) + (keys.Length > 0 ? " " + keys : "") + (text.Length > 0 ? ":" + text : ""));
        });
        foreach (var frame in frames.Split(';'))
        {
            foreach (var item in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                input.Add(item[0] switch
                {
                    '\'' => InputEvent.Typed(item[1]),
                    '+' => InputEvent.KeyDown(KeyOf(item[1])),
                    '-' => InputEvent.KeyUp(KeyOf(item[1])),
                    '*' => InputEvent.GamepadButtonDown(GamepadButton.A),
                    '_' => InputEvent.GamepadButtonUp(GamepadButton.A),
                    'd' => InputEvent.PointerDown(At(item)),
                    'u' => InputEvent.PointerUp(At(item)),
                    _ => InputEvent.PointerMove(At(item)),
                });
            }

            host.Step();
        }

        Assert.Equal(expected, string.Join("; ", got));
    }

    [Fact]
    public void Input_faster_than_frames_is_cut_short_and_ends_where_the_events_left_it()
    {
        using var host = new HeadlessHost(new SceneRegistry().Add("S", _ => { })).Start("S");
        var input = host.Host.Input;
        for (var i = 0; i < 1000; i++)
        {
            input.Add(i % 2 == 0 ? InputEvent.PointerDown(new Vector2(i, 7)) : InputEvent.PointerUp(new Vector2(i, 7)));
            input.Add(i % 2 == 0 ? InputEvent.KeyDown(Key.Tab) : InputEvent.KeyUp(Key.Tab));
        }

        input.Add(InputEvent.KeyDown(Key.Enter)); // held at the end
        var frames = 0;
        do
        {
            host.Step();
            frames++;
        }
        while (frames < 1000 && (input.PointerHeld || input.IsKeyDown(Key.Tab) || !input.IsKeyDown(Key.Enter) || input.PointerPosition.X != 999));

        Assert.InRange(frames, 1, 600);
        host.Step();
        Assert.False(input.PointerHeld || input.IsKeyDown(Key.Tab));
        Assert.True(input.IsKeyDown(Key.Enter));
    }

    // A press and its release handed in together, as a frame that came late finds them.
    public static TheoryData<string> Taps => ["pointer", "enter", "space", "pad A"];

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_press_and_release_inside_one_frame_clicks_once(string how)
    {
        var form = new Form();
        form.Host.Step();
        form.Host.Host.Focus(form.Ok);
        form.Host.Step();
        var (down, up) = how switch
        {
            "pointer" => (InputEvent.PointerDown(new Vector2(150, 150)), InputEvent.PointerUp(new Vector2(150, 150))),
            "enter" => (InputEvent.KeyDown(Key.Enter), InputEvent.KeyUp(Key.Enter)),
            "space" => (InputEvent.KeyDown(Key.Space), InputEvent.KeyUp(Key.Space)),
            _ => (InputEvent.GamepadButtonDown(GamepadButton.A), InputEvent.GamepadButtonUp(GamepadButton.A)),
        };
        form.Input.Add(down);
        form.Input.Add(up);
        form.Host.Step(3);
        Assert.Equal(["ok"], form.Clicks);
    }

    [Fact]
    public void Text_typed_around_Tab_and_Enter_in_one_frame_stays_on_its_side_of_them()
    {
        var form = new Form();
        string? submitted = null;
        form.Mail.OnSubmit.Add(() => submitted = form.Mail.Text);
        form.Host.Step();
        foreach (var e in (IEnumerable<InputEvent>)[.. Typed("ana"), InputEvent.KeyDown(Key.Tab), InputEvent.KeyUp(Key.Tab), .. Typed("a@b"), InputEvent.KeyDown(Key.Enter), InputEvent.KeyUp(Key.Enter), .. Typed("zz")])
        {
            form.Input.Add(e);
        }

        form.Host.Step(6);
        Assert.Equal("ana", form.Name.Text);
        Assert.Equal("a@b", submitted);
    }

    [Fact]
    public void A_key_taken_by_a_layer_over_the_game_stays_its_own_until_let_go()
    {
        var form = new Form();
        var layer = new KeyTakingLayer();
        form.Host.Host.InputLayer = layer;
        form.Host.Step();

        form.Input.Add(InputEvent.KeyDown(Key.Escape)); // closes what is shown over the game
        form.Host.Step();
        Assert.True(layer.Closed);
        form.Host.Step(5);                              // still held behind it
        form.Input.Add(InputEvent.KeyUp(Key.Escape));
        form.Host.Step(2);
        Assert.Empty(form.Clicks);
        Assert.False(form.Input.IsKeyDown(Key.Escape));

        form.Input.Add(InputEvent.KeyDown(Key.Escape));  // a fresh press is the game's
        form.Input.Add(InputEvent.KeyUp(Key.Escape));
        form.Host.Step(3);
        Assert.Equal(["back"], form.Clicks);
    }

    [Fact]
    public void A_key_held_before_a_layer_takes_the_keys_reads_let_go_and_stays_away_until_pressed_again()
    {
        var form = new Form();
        var layer = new KeyTakingLayer { Shown = false };
        form.Host.Host.InputLayer = layer;
        form.Input.Add(InputEvent.KeyDown(Key.Left));
        form.Host.Step();
        Assert.True(form.Input.IsKeyDown(Key.Left));

        layer.Shown = true;
        form.Host.Step();
        Assert.True(form.Input.WasKeyReleased(Key.Left));
        layer.Shown = false;
        form.Host.Step(3);
        Assert.False(form.Input.IsKeyDown(Key.Left));
        Assert.False(form.Input.WasKeyPressed(Key.Left));

        form.Input.Add(InputEvent.KeyUp(Key.Left));
        form.Input.Add(InputEvent.KeyDown(Key.Left));
        form.Host.Step(2);
        Assert.True(form.Input.IsKeyDown(Key.Left));
    }

    [Fact]
    public void A_press_taken_by_a_layer_gives_the_game_no_half_a_click_when_the_layer_goes()
    {
        var form = new Form();
        var layer = new PointerTakingLayer();
        form.Host.Host.InputLayer = layer;
        form.Host.Step();
        form.Input.Add(InputEvent.PointerDown(new Vector2(150, 150)));
        form.Host.Step();
        layer.Shown = false;
        form.Host.Step(3);
        form.Input.Add(InputEvent.PointerUp(new Vector2(150, 150)));
        form.Host.Step(2);
        Assert.Empty(form.Clicks);

        form.Input.Add(InputEvent.PointerDown(new Vector2(150, 150)));
        form.Input.Add(InputEvent.PointerUp(new Vector2(150, 150)));
        form.Host.Step(3);
        Assert.Equal(["ok"], form.Clicks);
    }

    private static IEnumerable<InputEvent> Typed(string text) => text.Select(c => InputEvent.Typed(c));

    private static Key KeyOf(char c) => c switch
    {
        'A' => Key.A,
        'D' => Key.Down,
        'E' => Key.Enter,
        'S' => Key.LeftShift,
        'T' => Key.Tab,
        _ => Key.None,
    };

    private static Vector2 At(string item) => new(float.Parse(item[1..], CultureInfo.InvariantCulture), 7);

    private sealed class Seen(Action<InputState> look) : IInputLayer
    {
        public void TakeInput(InputState input, float realSeconds) => look(input);
    }

    private sealed class KeyTakingLayer : IInputLayer
    {
        public bool Shown { get; set; } = true;

        public bool Closed { get; private set; }

        public void TakeInput(InputState input, float realSeconds)
        {
            if (!Shown)
            {
                return;
            }

            if (input.WasKeyPressed(Key.Escape))
            {
                Shown = false;
                Closed = true;
            }

            input.TakeKeys();
        }
    }

    private sealed class PointerTakingLayer : IInputLayer
    {
        public bool Shown { get; set; } = true;

        public void TakeInput(InputState input, float realSeconds)
        {
            if (Shown)
            {
                input.TakePointer();
            }
        }
    }

    // A field, a second field with its button, and a way back bound to Escape.
    private sealed class Form
    {
        public Form()
        {
            Host = new HeadlessHost(new SceneRegistry().Add("Form", Build)).Start("Form");
        }

        public HeadlessHost Host { get; }

        public InputState Input => Host.Host.Input;

        public List<string> Clicks { get; } = [];

        public InputField Name { get; } = new() { Rect = new RectF(100, 300, 600, 100) };

        public InputField Mail { get; } = new() { Rect = new RectF(100, 450, 600, 100) };

        public Button Ok { get; } = new() { Rect = new RectF(100, 100, 300, 100) };

        public Button Back { get; } = new() { Rect = new RectF(500, 650, 300, 100), KeyBinding = Key.Escape };

        private void Build(Scene scene)
        {
            scene.CreateObject("name").Add(Name);
            scene.CreateObject("mail").Add(Mail);
            scene.CreateObject("ok").Add(Ok);
            scene.CreateObject("back").Add(Back);
            Ok.OnClick.Add(() => Clicks.Add("ok"));
            Back.OnClick.Add(() => Clicks.Add("back"));
        }
    }
}
