/*
 * Checks how a dialog breaks its text into lines and how it moves from message to message. The
 * dialog is built in a test host, which supplies time through StepSeconds and button presses
 * through Tap.
 */
using Corsavel.Engine;
using Corsavel.Engine.Testing;
using Corsavel.Engine.UI;

namespace Corsavel.Game.Tests.Puzzle;

public class DialogTests
{
    /// <summary>
    /// The method receives one more than the line length: 5 gives lines of four characters. The
    /// values 1 and 2, passed by the other two cases, do not break the text by length.
    /// </summary>
    [Theory]
    [InlineData("Ahoy<br>there", 0, "Ahoy\nthere")]
    [InlineData("abcdefghijkl", 4, "abcd\nefgh\nijkl")]
    [InlineData("abcdefghij", 1, "abcdefghij")]
    public void Messages_break_at_markers_and_every_limit_characters(string text, int limit, string shown) =>
        Assert.Equal(shown, SimpleDialog.BreakLines(text, limit + 1));

    [Fact]
    public void Messages_wait_for_the_button_or_their_delay_and_can_start_over()
    {
        var host = new TestHost();
        // Filled in by the load callback, which must have run before the first check.
        SimpleDialog dialog = null!;
        host.Load(_ =>
        {
            var ui = Ui.Canvas().SceneObject;
            var window = Ui.Element(ui, "Window").SceneObject;
            var text = Ui.Label(window, "Text", "");
            var next = Ui.Button(ui, "Next", "Aye!");
            dialog = ui.AddComponent<SimpleDialog>();
            dialog.messageWindow = window;
            dialog.messageText = text;
            dialog.nextButton = next;
            next.OnClick.AddListener(dialog.NextMessage);
            // A delay of -1 waits for the button, while a positive one is the number of seconds
            // until the next message.
            dialog.messages =
            [
                new DialogMessage { text = "one", delay = -1 },
                new DialogMessage { text = "two", delay = 1 },
                new DialogMessage { text = "three", delay = -1 },
            ];
        });
        Assert.Equal("one", host.Text("Window/Text"));
        host.StepSeconds(3);
        Assert.Equal("one", host.Text("Window/Text")); // waits for the button
        host.Tap("Next");
        Assert.Equal("two", host.Text("Window/Text"));
        host.StepSeconds(1.1);
        Assert.Equal("three", host.Text("Window/Text")); // moved on after its delay
        // Jumping back works from the last message too.
        dialog.GoToMessage(0);
        Assert.Equal("one", host.Text("Window/Text"));
        dialog.SkipDialog();
        Assert.True(dialog.IsOver);
        Assert.False(host.IsActive("Window"));
        Assert.False(host.IsActive("Next"));
    }
}
