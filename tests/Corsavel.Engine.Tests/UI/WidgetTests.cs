using System.Numerics;
using Corsavel.Engine.Input;
using Corsavel.Engine.Testing;
using Corsavel.Engine.UI;

namespace Corsavel.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void A_tap_reaches_the_button_under_the_pointer_and_not_a_covered_one()
    {
        var host = new TestHost();
        var clicks = new List<string>();
        host.Load(_ =>
        {
            var canvas = Ui.Canvas();
            var list = Ui.Element(canvas.SceneObject, "List");
            Ui.VerticalGroup(list, spacing: 20, padding: new Padding(48));
            Ui.Button(list.SceneObject, "first", "First", () => clicks.Add("first"));
            Ui.Button(list.SceneObject, "second", "Second", () => clicks.Add("second"));
            var cover = Ui.Image(canvas.SceneObject, "Cover", Color.Black.WithAlpha(0.5f));
            cover.Rect().TopBand(48 + 120 + 20, 140);
        });
        host.Tap("Canvas/List/first");
        Assert.Equal(new[] { "first" }, clicks);
        Assert.Throws<InvalidOperationException>(() => host.Tap("Canvas/List/second"));
        Assert.Equal("Second", host.Text("Canvas/List/second"));
        Assert.True(host.Events.IsPointerOverWidget(host.ScreenCenter("Canvas/List/second")));
    }
}
