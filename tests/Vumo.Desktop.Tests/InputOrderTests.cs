using System.Globalization;
using System.Numerics;
using Vumo.Desktop.Input;

namespace Vumo.Desktop.Tests;

public sealed class InputOrderTests
{
    // Each frame: what arrived before it ("d10" button pressed at x 10, "u10" let go there, "+T"
    // key T pressed, "-T" let go, "'a" the character a typed), then after "/" the button and
    // pointer as raylib reads them when the frame begins. Expected, per frame: the button and
    // pointer the game gets, the keys down after a space, and what it types after a colon.
    [Theory]
    [InlineData("d10 u10/u30; /u30; /u30", "d10; u10; u30")]                               // pressed and let go before a frame: held for one frame where pressed
    [InlineData("d10/d10; /d40; u40/u40; /u40", "d10; d40; u40; u40")]                     // a slow press: as the button reads, dragged while held
    [InlineData("d10 u10 d50 u50/u60; /u60; /u60; /u60; /u60", "d10; u10; d50; u50; u60")] // two quick clicks stay two, in order
    [InlineData("d10 d10 u10/u10; /u10; /u10", "d10; u10; u10")]                           // a press twice without a release between: one press
    [InlineData("/d20; u20/u20; /u20", "d20; u20; u20")]                                   // nothing caught before: the button's state alone
    [InlineData("/d20; 'a 'b/u25", "d20; u25:ab")]                                         // nothing caught at all: the state alone, typing at once
    [InlineData("'a d10 u10 'b 'c/u10; /u10; /u10", "u10:a; d10; u10:bc")]                // typed, clicked, typed: each character on its side of the click
    [InlineData("d10 u10 d50 'x u50/u50; /u50; /u50; /u50", "d10; u10; d50:x; u50")]       // typed while held: with the press
    [InlineData("+D -D +D -D +E -E/u0; /u0; /u0; /u0; /u0; /u0", "u0 D; u0; u0 D; u0 E; u0; u0")] // Down, Down, Enter: two presses, then Enter, in order
    [InlineData("'a 'b +T -T 'c/u0; /u0; /u0", "u0:ab; u0 T; u0:c")]                       // text typed before Tab stays before it; after it, after it
    [InlineData("+T 'c -T/u0; /u0", "u0 T:c; u0")]                                         // typed while Tab is held: with it
    [InlineData("+S +T -T -S/u0; /u0; /u0", "u0 S; u0 ST; u0")]                            // Shift+Tab quicker than a frame: Shift first, then Tab with it
    [InlineData("+E d10 u10 -E/u10; /u10; /u10", "u10 E; d10 E; u10")]                     // one press a frame, whichever it is
    [InlineData("+A +E -A -E/u0; /u0; /u0", "u0 A; u0 AE; u0")]                            // Alt let go before Enter: still down when Enter is seen
    public void Each_change_reaches_the_game_in_a_frame_of_its_own_in_the_order_it_happened(string frames, string expected)
    {
        var order = new InputOrder();
        var got = new List<string>();
        var typed = new List<int>();
        foreach (var frame in frames.Split(';'))
        {
            var (arrived, now) = (frame.Split('/')[0], frame.Split('/')[1].Trim());
            foreach (var item in arrived.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (item[0])
                {
                    case '\'': order.Type(item[1]); break;
                    case '+' or '-': order.Key(item[1], item[0] == '+'); break;
                    default: order.Button(item[0] == 'd', new Vector2(X(item), 7)); break;
                }
            }

            typed.Clear();
            var (held, position) = order.Next(now[0] == 'd', new Vector2(X(now), 7), typed);
            Assert.Equal(7, position.Y);
            var keys = string.Concat("ADEST".Where(k => order.IsKeyDown(k)));
            var text = string.Concat(typed.Select(c => (char)c));
            got.Add((held ? "d" : "u") + position.X.ToString(CultureInfo.InvariantCulture) + (keys.Length > 0 ? " " + keys : "") + (text.Length > 0 ? ":" + text : ""));
        }

        Assert.Equal(expected, string.Join("; ", got));
    }

    [Fact]
    public void Input_faster_than_frames_is_cut_short_and_ends_in_the_states_the_window_reports()
    {
        var order = new InputOrder();
        for (var i = 0; i < 1000; i++)
        {
            order.Button(i % 2 == 0, new Vector2(i, 0));
            order.Key('K', i % 2 == 0); // its last release is cut off
        }

        var frames = 0;
        var typed = new List<int>();
        while (order.Next(heldNow: false, new Vector2(-1, 0), typed, keyDownNow: _ => false) != (false, new Vector2(-1, 0)) || order.IsKeyDown('K'))
        {
            frames++;
            Assert.True(frames < 1000, "the queue never drains");
        }

        Assert.InRange(frames, 2, 300);
    }

    private static float X(string change) => float.Parse(change[1..], CultureInfo.InvariantCulture);
}
