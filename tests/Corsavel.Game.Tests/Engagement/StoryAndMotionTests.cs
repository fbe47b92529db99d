/*
 * Exercises the tutorial tour, the opening story, the page swiper and two small animations. The
 * tour and story tests go through Start, which brings up the whole portrait game against a
 * scripted stats reply, then tap objects by scene path and read what is visible. The swiper and
 * animation tests build a bare TestHost scene around the component, so they can set its fields
 * directly. Frames pass when a test steps the host, so waits are written out before the results
 * are read.
 */
using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Testing;
using Corsavel.Engine.UI;
using static Corsavel.Game.Tests.PortraitHost;

namespace Corsavel.Game.Tests.Engagement;

/// <summary>The tutorial's steps, the opening story on a new device, and the motion of swiper, pulse and sparkle.</summary>
public sealed class StoryAndMotionTests
{
    /// <summary>
    /// The sign-in and the stats reply are in place before h.Start(), because the start itself
    /// reads both; the three frames let the first panels settle.
    /// </summary>
    private static PortraitHost Start(bool signedIn)
    {
        var h = new PortraitHost(openingStory: true);
        if (signedIn) h.SignedIn();
        h.Http.On(PortraitHost.ServerBase + "getStats.php").Reply(Stats());
        h.Start();
        h.Host.Step(3);
        return h;
    }

    [Fact]
    public void Nine_taps_show_the_ninth_text_the_tenth_ends_the_tour_and_the_next_tour_starts_over()
    {
        var h = Start(signedIn: true);
        const string panel = storyScreens.TutorialPanel;
        h.Menus.enableDisablePanel(panel, true);
        h.Host.Step();
        var dim = h.Obj(panel + "/Dim").GetComponent<Image>()!;
        Assert.Equal(0.95f, dim.Color.A, 3);
        Assert.True(h.Host.IsActive("Canvas_UI/" + panel + "/startText"));
        // Tap i shows text i and hides the one before, so startText counts as step 0 and the tour
        // needs a tenth tap to close.
        for (var i = 1; i <= 9; i++)
        {
            h.Host.Tap("Canvas_UI/" + panel);
            Assert.True(h.Host.IsActive($"Canvas_UI/{panel}/panelText{i}"), $"text {i} after tap {i}");
            Assert.Single(Enumerable.Range(1, 9), k => h.Host.IsActive($"Canvas_UI/{panel}/panelText{k}"));
        }
        Assert.Equal(0.25f, dim.Color.A, 3);
        Assert.True(h.Host.IsActive("Canvas_UI/" + panel + "/panelFive"));
        Assert.Equal(storyScreens.TutorialTexts[8], h.Text(panel + "/panelText9/Text"));
        h.Host.Tap("Canvas_UI/" + panel);
        Assert.False(h.Shown(panel));
        Assert.False(h.Obj(panel + "/panelText9").ActiveSelf || h.Obj(panel + "/panelFive").ActiveSelf);
        h.Menus.enableDisablePanel(panel, true);
        h.Host.Step();
        Assert.True(h.Host.IsActive("Canvas_UI/" + panel + "/startText"));
        // Seeing startText again is not enough: a step count left at its old value would show up
        // here, where one tap must bring text 1.
        h.Host.Tap("Canvas_UI/" + panel);
        Assert.True(h.Host.IsActive("Canvas_UI/" + panel + "/panelText1"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_opening_story_opens_only_on_a_device_where_nobody_signed_in(bool signedIn, bool shown)
    {
        var h = Start(signedIn);
        Assert.Equal(shown, h.Shown(storyScreens.StoryPanel));
        if (!shown) return;
        var ocean = h.Menus.GetComponent<generalSettings>()!.audioSrcOcean!;
        Assert.Equal((0f, 1f), (h.Menus.GetComponent<generalSettings>()!.audioSrc!.Volume, ocean.Volume)); // only the sea is heard
        if (signedIn) return;
        // Skip closes the story for good, so it is tried on a second host while h still stands at
        // page 1 for the Next taps.
        var skip = new PortraitHost(openingStory: true);
        skip.Start();
        skip.Host.Step(3);
        skip.Host.Tap("Canvas_UI/" + storyScreens.StoryPanel + "/Skip");
        Assert.False(skip.Shown(storyScreens.StoryPanel));
        // Three taps lead from page 1 to page 4, the last, where the button's caption changes; the
        // fourth tap below then closes the story.
        for (var i = 0; i < 3; i++) h.Host.Tap("Canvas_UI/" + storyScreens.StoryPanel + "/Next");
        h.Host.StepSeconds(1);
        Assert.Equal(4, h.Obj(storyScreens.StoryPanel + "/Pages").GetComponent<pageSwiper>()!.currentPage);
        Assert.Equal("Set Sail!", h.Text(storyScreens.StoryPanel + "/Next/Text"));
        h.Host.Tap("Canvas_UI/" + storyScreens.StoryPanel + "/Next");
        Assert.False(h.Shown(storyScreens.StoryPanel));
        Assert.True(h.Shown("3_Panel_Signup"));
        Assert.Equal((0.1f, 0.35f), (h.Menus.GetComponent<generalSettings>()!.audioSrc!.Volume, ocean.Volume));
    }

    /// <summary>
    /// Each row is the page before, the swipe as a fraction of the screen width, and the page
    /// after. 0.19 falls short and 0.2 just turns; a positive fraction goes to the higher page.
    /// Pages 9 and 1 are the ends, where even 0.8 changes nothing.
    /// </summary>
    public static TheoryData<int, float, int> Swipes => new()
    {
        { 5, 0.19f, 5 }, { 5, 0.2f, 6 }, { 5, -0.5f, 4 }, { 9, 0.8f, 9 }, { 1, -0.8f, 1 },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void The_swiper_turns_a_page_past_a_fifth_of_the_screen_and_never_past_its_ends(int page, float fraction, int after)
    {
        var host = new TestHost();
        host.Load(scene =>
        {
            var canvas = SceneObject.CreateRoot("Canvas", scene);
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var pages = new SceneObject("Pages", canvas);
            pages.AddComponent<RectTransform>();
            pages.AddComponent<pageSwiper>();
        });
        host.Step();
        var s = host.Find("Canvas/Pages").GetComponent<pageSwiper>()!;
        s.currentPage = page;
        s.release(fraction);
        // The slide needs time to finish; read earlier, the translation would be somewhere between
        // two pages.
        host.StepSeconds(0.7);
        Assert.Equal(after, s.currentPage);
        // The page was set without moving the object, so the translation is relative to the
        // starting page: 5 to 6 gives -1080, 5 to 4 gives 1080, and a refused swipe springs back
        // to 0.
        Assert.Equal(new Vector2((page - after) * 1080, 0), s.GetComponent<RectTransform>()!.Translation);
    }

    [Fact]
    public void A_pulse_is_back_at_its_size_after_100_frames_and_a_sparkle_fades_in_and_out()
    {
        var host = new TestHost { FrameSeconds = 0.05 };
        pulsate? pulse = null;
        sparkle? twinkle = null;
        host.Load(scene =>
        {
            var o = SceneObject.CreateRoot("Pulse", scene);
            pulse = o.AddComponent<pulsate>();
            var s = SceneObject.CreateRoot("Sparkle", scene);
            s.AddComponent<RectTransform>();
            var img = s.AddComponent<Image>();
            twinkle = s.AddComponent<sparkle>();
            twinkle.img = img;
        });
        host.Step();
        (pulse!.counter, pulse.Transform.LocalScale) = (0, Vector3.One);
        var start = 1f;
        var sizes = new List<float>();
        // Update is called by hand so that one pass is exactly one pulse step: 50 steps of 0.05 up
        // to 3.5, then 50 down to 1.
        for (var i = 0; i < 100; i++) { pulse.Update(); sizes.Add(pulse.Transform.LocalScale.X); }
        Assert.Equal(start, sizes[^1], 3);
        Assert.Equal(start + 50 * 0.05f, sizes.Max(), 3);

        twinkle!.whenStart = 0;
        var seen = new List<float>();
        for (var i = 0; i < 200; i++) { host.Step(); seen.Add(twinkle.opacity); }
        Assert.Contains(seen, a => a >= 1f);
        // The zeros before the first full brightness are skipped, so this 0 proves a fade-out and
        // not just the dark start.
        Assert.Contains(seen.SkipWhile(a => a < 1f), a => a == 0f);
    }
}
