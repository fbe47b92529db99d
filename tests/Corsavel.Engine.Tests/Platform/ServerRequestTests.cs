/*
 * Checks how ServerRequest.Send carries form posts from a component to the HTTP gateway and hands
 * the replies back. Setup builds a runtime with a scripted gateway and a Screen component that
 * awaits Send and records what it gets. A reply reaches the Screen during a later rt.Step(), so
 * the tests send, assert that nothing has arrived, step and then look at Replies. The remaining
 * tests cover failures, owners that are hidden or destroyed while a transfer is pending, and
 * replies the test holds back.
 */
using Corsavel.Engine.Platform;

namespace Corsavel.Engine.Tests.Platform;

public class ServerRequestTests
{
    private sealed class Screen : Component
    {
        /// <summary>
        /// A null entry means Send finished without a usable reply; HandlerRuns counts the non-null
        /// ones alone.
        /// </summary>
        public readonly List<string?> Replies = new();
        public int HandlerRuns;

        /// <summary>
        /// Being async void, this returns to the test at the first incomplete await, so the test
        /// can assert before the reply is handed over.
        /// </summary>
        public async void Ask(string url, params (string Name, string Value)[] fields) =>
            await AskAsync(url, fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).ToList(), false);

        public async Task AskAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, bool sensitive)
        {
            // Null is the signal to stop: the caller has to check it before it uses the reply.
            var reply = await ServerRequest.Send(this, url, fields, sensitive);
            Replies.Add(reply);
            if (reply is null) return;
            HandlerRuns++;
        }
    }

    private static (Runtime Runtime, ScriptedHttpGateway Http, Screen Screen) Setup()
    {
        var rt = new Runtime(clock: new ManualClock());
        // The runtime is made current before the scene object is created, and one frame is run so
        // that the screen is live before a test sends anything.
        rt.MakeCurrent();
        var http = new ScriptedHttpGateway();
        rt.Services.Add<IHttpGateway>(http);
        var panel = new SceneObject("8_Panel_StageReady");
        var screen = panel.AddComponent<Screen>();
        rt.Step();
        return (rt, http, screen);
    }

    [Fact]
    public void Replies_arrive_on_a_later_pump_and_posts_are_recorded_in_field_order()
    {
        var (rt, http, screen) = Setup();
        // The first rule takes only statements beginning with SELECT; "UPDATE x" falls through to
        // the second. That one answers status 500, and its body is still delivered like any other
        // reply.
        http.On("selectSql.php", "sql", s => s.StartsWith("SELECT")).Reply("1250");
        http.On("selectSql.php").Status(500, "<html>Internal Server Error</html>");
        http.On("findLocalHunts.php").Bytes([0x48, 0xff, 0x69]);

        screen.Ask("https://game.test/corsavel/selectSql.php", ("sql", "SELECT 1"), ("b", "2"));
        Assert.Empty(screen.Replies);                      // never inside the sending call
        screen.Ask("https://game.test/corsavel/selectSql.php", ("sql", "UPDATE x"));
        screen.Ask("https://game.test/corsavel/findLocalHunts.php", ("info", "normal,1,2,bob"));
        rt.Step();

        Assert.Equal(new string?[] { "1250", "<html>Internal Server Error</html>", "H\uFFFDi" }, screen.Replies);
        var first = http.Posts[0];
        Assert.Equal("https://game.test/corsavel/selectSql.php", first.Url);
        Assert.Equal(new[] { KeyValuePair.Create("sql", "SELECT 1"), KeyValuePair.Create("b", "2") }, first.Fields);
        Assert.Single(http.PostsTo("findLocalHunts.php"));
    }

    /// <summary>Answers before its call returns, as a loaded machine's loopback sometimes does.</summary>
    private sealed class AtOnceGateway : IHttpGateway
    {
        /// <summary>
        /// The task is already complete when returned, so an await on it would carry on
        /// synchronously. That is the case in which a reply could slip into the sending call.
        /// </summary>
        public Task<HttpReply> PostFormAsync(FormPost post, CancellationToken cancellation = default) =>
            Task.FromResult(HttpReply.Answer(200, System.Text.Encoding.UTF8.GetBytes("at once")));
        public Task<HttpReply> GetAsync(string url, CancellationToken cancellation = default) => PostFormAsync(new FormPost(url, "x", ""), cancellation);
    }

    [Fact]
    public void A_reply_that_is_ready_at_once_is_still_handed_over_after_the_sending_call()
    {
        var (rt, _, screen) = Setup();
        // This registration takes over from the scripted gateway that Setup added, as the "at
        // once" reply below shows.
        rt.Services.Add<IHttpGateway>(new AtOnceGateway());
        screen.Ask("https://game.test/corsavel/selectSql.php", ("sql", "SELECT 1"));
        Assert.Empty(screen.Replies); // the sender's code after the call runs first
        rt.Step();
        Assert.Equal(new string?[] { "at once" }, screen.Replies);
    }

    [Fact]
    public void A_network_failure_runs_no_handler_and_is_logged_except_for_sensitive_posts()
    {
        var (rt, http, screen) = Setup();
        using var log = new LogCapture();
        http.On("selectSql.php").Fail("Cannot resolve destination host");
        http.On("loginUser.php").Fail("Cannot resolve destination host (login)");

        var fields = new[] { KeyValuePair.Create("username", "bob"), KeyValuePair.Create("password", "hunter2-secret") };
        // The tasks are discarded because they cannot finish before the next step; awaiting them
        // here would block the test.
        _ = screen.AskAsync("https://game.test/corsavel/selectSql.php", [KeyValuePair.Create("sql", "SELECT 2")], false);
        _ = screen.AskAsync("https://game.test/corsavel/loginUser.php", fields, sensitive: true);
        rt.Step();

        Assert.Equal(new string?[] { null, null }, screen.Replies);
        Assert.Equal(0, screen.HandlerRuns);
        Assert.True(log.Any("Error While Sending: Cannot resolve destination host"));
        // The failure text of the sensitive post carries the "(login)" marker, so its absence
        // shows that this failure was not logged, while the ordinary one was.
        Assert.False(log.Any("(login)"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("hunter2-secret") || l.Contains("loginUser"));
    }

    [Theory]
    [InlineData("hide")]
    [InlineData("destroy")]
    [InlineData("hide and show again")]
    public void A_reply_whose_owner_went_away_is_dropped(string how)
    {
        var (rt, http, screen) = Setup();
        // Hold keeps the transfer open until the test calls Complete, which leaves time to remove
        // the owner in between.
        http.On("selectSql.php").Hold();
        screen.Ask("https://game.test/corsavel/selectSql.php", ("sql", "SELECT 3"));
        rt.Step();
        var pending = Assert.Single(http.Pending);
        Assert.Empty(screen.Replies);

        switch (how)
        {
            case "hide": screen.SceneObject.SetActive(false); break;
            case "destroy": SceneObject.Destroy(screen.SceneObject); break;
            // Showing the owner again must not revive the request: hiding it once is enough to
            // drop the reply.
            default: screen.SceneObject.SetActive(false); screen.SceneObject.SetActive(true); break;
        }
        rt.Step();
        pending.Complete("late reply");
        rt.Step(); rt.Step();

        Assert.Equal(0, screen.HandlerRuns);
        // This passes with an empty list as well as with nulls, so a dropped request may either
        // end with null or never resume.
        Assert.All(screen.Replies, r => Assert.Null(r));
    }

    [Fact]
    public void A_held_reply_is_handled_in_the_frame_after_it_completes_and_an_inactive_owner_sends_nothing()
    {
        var (rt, http, screen) = Setup();
        // The held rule serves one post and is then used up, so the second post gets "second"
        // while the first is still pending.
        http.On("selectSql.php").Hold().Times(1);
        http.On("selectSql.php").Reply("second");
        screen.Ask("https://game.test/corsavel/selectSql.php", ("sql", "SELECT 4"));
        screen.Ask("https://game.test/corsavel/selectSql.php", ("sql", "SELECT 5"));
        rt.Step();
        Assert.Equal(new string?[] { "second" }, screen.Replies);   // replies come in the order transfers end
        http.Pending[0].Complete("first");
        // Complete only ends the transfer. The count is still one here, and the reply is handed
        // over by the step that follows.
        Assert.Single(screen.Replies);
        rt.Step();
        Assert.Equal(new string?[] { "second", "first" }, screen.Replies);

        screen.SceneObject.SetActive(false);
        screen.Ask("https://game.test/corsavel/selectSql.php", ("sql", "SELECT 6"));
        rt.Step();
        // The count stays at the two earlier posts, so the request of the inactive owner never
        // reached the gateway.
        Assert.Equal(2, http.Posts.Count);
    }
}
