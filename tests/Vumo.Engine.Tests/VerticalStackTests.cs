using Vumo.Engine.Hosting;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;

namespace Vumo.Engine.Tests;

public class VerticalStackTests
{
    /// <summary>
    /// Rows a (100 high), b and c (one row, 50 and 80 high), d (60 high), 10 apart from y = 200;
    /// the letters hidden; then the rows' tops and the container's top and height (20 of padding).
    /// </summary>
    [Theory]
    [InlineData("", 200f, 310f, 400f, 180f, 300f)]
    [InlineData("bc", 200f, -1f, 310f, 180f, 210f)]      // the whole row gone: d moves up
    [InlineData("c", 200f, 310f, 400f, 180f, 300f)]      // half a row still holds its line
    [InlineData("a", -1f, 200f, 290f, 180f, 190f)]
    [InlineData("abcd", -1f, -1f, -1f, 180f, 40f)]
    public void Shown_rows_close_up_and_the_container_fits_them(string hidden, float a, float bc, float d, float containerTop, float containerHeight)
    {
        var host = new HeadlessHost(new SceneRegistry().Add("UI", _ => { })).Start("UI");
        var scene = host.Scene;
        Widget Make(string name, float height)
        {
            var o = scene.CreateObject(name, active: !hidden.Contains(name, StringComparison.Ordinal));
            return o.Add(new Panel { Rect = new RectF(0, 0, 100, height) });
        }

        var (wa, wb, wc, wd) = (Make("a", 100), Make("b", 50), Make("c", 80), Make("d", 60));
        var container = scene.CreateObject("card").Add(new Panel());
        scene.CreateObject("stack").Add(new VerticalStack { Top = 200, Gap = 10, Padding = 20, Container = container })
            .Row(wa).Row(wb, wc).Row(wd);
        host.Step();

        void Top(Widget w, float expected, float offset = 0)
        {
            if (expected >= 0 && w.Owner.ActiveSelf)
            {
                Assert.Equal(expected + offset, w.Rect.Y);
            }
        }

        Top(wa, a);
        Top(wc, bc);
        Top(wb, bc, 15); // centred on its row's middle line
        Top(wd, d);
        Assert.Equal((containerTop, containerHeight), (container.Rect.Y, container.Rect.Height));
    }

    [Fact]
    public void A_centred_stack_keeps_its_middle_where_it_was_asked()
    {
        var host = new HeadlessHost(new SceneRegistry().Add("UI", _ => { })).Start("UI");
        var one = host.Scene.CreateObject("one").Add(new Panel { Rect = new RectF(0, 0, 10, 100) });
        var two = host.Scene.CreateObject("two").Add(new Panel { Rect = new RectF(0, 0, 10, 100) });
        host.Scene.CreateObject("stack").Add(new VerticalStack { CenterY = 1000, Gap = 20 }).Row(one).Row(two);
        host.Step();
        Assert.Equal((890f, 1010f), (one.Rect.Y, two.Rect.Y));

        two.Owner.SetActive(false);
        host.Step();
        Assert.Equal(950f, one.Rect.Y);
    }
}
