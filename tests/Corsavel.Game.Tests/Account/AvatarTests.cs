/*
 * Checks the avatar pictures and the picker that chooses among them. The tests compare three
 * places that have to agree: the avatarChoice preference, the large picture in the picker and the
 * small one in the top bar. GameArt returns the same texture object for the same picture and size,
 * so Assert.Same is enough to tell which picture is shown. A choice takes effect locally at once,
 * reaches the server through Save, and otherwise yields to the saved or synced one.
 */
using Corsavel.Engine;
using Corsavel.Engine.UI;
using static Corsavel.Game.Tests.PortraitHost;

namespace Corsavel.Game.Tests;

public class AvatarTests
{
    private const string Picker = "Canvas_UI/" + accountLayout.AvatarPanel + "/";

    /// <summary>
    /// Starts a signed-in game whose first sync delivers the given avatar index. The reply is
    /// registered before Start, and the two steps let it arrive. The default name contains an
    /// apostrophe for the test of the saved SQL text.
    /// </summary>
    private static PortraitHost InGame(string avatar = "3", string user = "O'Neil")
    {
        var p = new PortraitHost().SignedIn(user);
        p.Http.On("getStats.php").Reply(Stats(avatar: avatar));
        p.Start();
        p.Host.Step(2);
        return p;
    }

    /// <summary>The top bar's avatar opens the player's own profile, whose button opens the picker.</summary>
    private static void OpenPicker(PortraitHost p)
    {
        p.Host.Tap("Canvas_UI/0_Panel_HUD/TopBar/Avatar");
        p.Host.Step(2);
        p.Host.Tap("Canvas_UI/" + crewScreens.ProfilePanel + "/Card/Edit");
    }

    private static Texture2D? Hud(PortraitHost p) => p.Host.Get<Image>("Canvas_UI/0_Panel_HUD/TopBar/Avatar").Texture;
    private static Texture2D? Big(PortraitHost p) => p.Obj(accountLayout.AvatarPanel + "/Stage/avatar").GetComponent<Image>()!.Texture;

    [Fact]
    public void The_ten_pictures_are_distinct_and_cached()
    {
        var pictures = Enumerable.Range(0, 10).Select(i => GameArt.Avatar(i, 64)).ToList();
        Assert.Same(pictures[3], GameArt.Avatar("thiefMan", 64));
        // Reduces a picture to one number. The channels have different weights, so swapping
        // colours changes it: a pixel of 1, 2, 3 adds 31 + 34 + 3 = 68, and one of 3, 2, 1 adds 93
        // + 34 + 1 = 128.
        var signatures = pictures.Select(t => t.GetPixels32().Select(c => c.R * 31 + c.G * 17 + c.B).Sum()).ToList();
        Assert.Equal(10, signatures.Distinct().Count());
        foreach (var t in pictures)
        {
            Assert.Equal(0, t.GetPixels32()[0].A);                         // a round medallion: the corners are clear
            // Row times width plus column gives the middle pixel; in a texture of 64 by 64 that is
            // 32 + 32 * 64 = 2080.
            Assert.Equal(255, t.GetPixels32()[t.Width / 2 + t.Height / 2 * t.Width].A);
        }
    }

    [Fact]
    public void The_picker_wraps_at_both_ends_and_stores_the_choice_at_once()
    {
        var p = InGame(avatar: "9");
        OpenPicker(p);
        Assert.True(p.Shown(accountLayout.AvatarPanel));
        Assert.Same(GameArt.Avatar("samurai", 560), Big(p));
        Assert.Equal("Samurai", p.Text(accountLayout.AvatarPanel + "/Stage/Caption"));

        p.Host.Tap(Picker + "Stage/Next");
        // Next from the last index, 9, wraps to 0, and the preference changes without a tap on
        // Save. No post is sent, as the end of the test confirms.
        Assert.Equal(0, p.Prefs.getInt("avatarChoice", -1));
        Assert.Same(GameArt.Avatar("pirate", 560), Big(p));
        Assert.Same(GameArt.Avatar("pirate", 144), Hud(p));

        p.Host.Tap(Picker + "Stage/Previous");
        Assert.Equal(9, p.Prefs.getInt("avatarChoice", -1));
        Assert.Empty(p.Http.PostsTo("executeSql.php"));
    }

    [Fact]
    public void Saving_writes_the_index_to_the_players_row()
    {
        var lines = new List<string>();
        void Listen(LogLevel _, string line) { lock (lines) lines.Add(line); }
        Log.Written += Listen;
        try
        {
            var p = InGame(avatar: "3");
            p.Http.On("executeSql.php").Reply("1");
            OpenPicker(p);
            p.Host.Tap(Picker + "Stage/Strip/Thumb6");
            p.Host.Tap(Picker + "Save");
            p.Host.Step(2);
            var post = p.OnlyPostTo("executeSql.php");
            Assert.Equal(ServerBase + "executeSql.php", post.Url);
            // The apostrophe in the name is doubled, as an SQL string literal requires.
            Assert.Equal([new("sql", "UPDATE users SET avatar = 6 WHERE username = 'O''Neil'")], post.Fields);
            lock (lines) Assert.Contains("Profile Pic Saved", lines);
        }
        finally { Log.Written -= Listen; }
    }

    [Fact]
    public void Leaving_the_picker_without_saving_puts_the_saved_picture_back()
    {
        var p = InGame(avatar: "3");
        p.Http.On("executeSql.php").Reply("1");
        // This picture is in the settings panel, which the test does not open; it has to follow
        // the choice all the same.
        var preview = p.Obj("51_Panel_Settings/Sections/Scroll/Content/Account/Avatar").GetComponent<Image>()!;
        OpenPicker(p);
        // Saving 9 first makes the saved picture differ from the 3 of the sync, so the later
        // Escape must return to the last save and not to the first value.
        p.Host.Tap(Picker + "Stage/Strip/Thumb9");
        p.Host.Tap(Picker + "Save");
        p.Host.Step(2);
        p.Host.PressKey(Engine.Input.Key.Escape);
        Assert.Same(GameArt.Avatar("samurai", 144), Hud(p));

        OpenPicker(p);
        p.Host.Tap(Picker + "Stage/Strip/Thumb0");
        Assert.Same(GameArt.Avatar("pirate", 144), Hud(p)); // the HUD follows while the picker is open
        p.Host.PressKey(Engine.Input.Key.Escape);
        Assert.False(p.Shown(accountLayout.AvatarPanel));
        Assert.Equal(9, p.Prefs.getInt("avatarChoice", -1));
        Assert.Same(GameArt.Avatar("samurai", 144), Hud(p));
        Assert.Same(GameArt.Avatar("samurai", 200), preview.Texture);
        // The one post is from the Save above; closing the picker restores the picture without
        // writing to the server.
        Assert.Single(p.Http.PostsTo("executeSql.php"));

        // Opened again, it starts from the saved one.
        OpenPicker(p);
        Assert.Same(GameArt.Avatar("samurai", 560), Big(p));
    }

    [Fact]
    public void A_change_that_was_not_saved_gives_way_to_the_servers_avatar_at_the_next_sync()
    {
        var p = InGame(avatar: "3");
        OpenPicker(p);
        p.Host.Tap(Picker + "Stage/Next");
        Assert.Same(GameArt.Avatar("knight", 144), Hud(p));
        // Next moved the choice from 3 to 4. A new sync brings the server's 3 again, which
        // overwrites the unsaved preference and the top bar picture.
        p.Menus.stats.setStats();
        p.Host.Step(3);
        Assert.Equal(3, p.Prefs.getInt("avatarChoice", -1));
        Assert.Same(GameArt.Avatar("thiefMan", 144), Hud(p));
    }

    [Fact]
    public void With_no_stored_index_the_picker_starts_at_its_own_choice_and_stores_it()
    {
        var p = new PortraitHost().Start();
        var picker = p.Obj(accountLayout.AvatarPanel).GetComponent<changeAvatar>()!;
        // Set before the panel is enabled, because enabling it is what stores the picker's own
        // choice when the preference is missing.
        picker.choice = 5;
        p.Menus.enableDisablePanel(accountLayout.AvatarPanel, true);
        Assert.Equal(5, p.Prefs.getInt("avatarChoice", -1));
        Assert.Same(GameArt.Avatar("necro", 560), Big(p));
    }

    [Fact]
    public void An_index_outside_the_pictures_changes_no_image()
    {
        var p = InGame(avatar: "2");
        var before = Hud(p);
        p.Prefs.setInt("avatarChoice", 12);
        // Hiding and showing the HUD makes it read the preference again. Index 12 is beyond the
        // last picture, 9, so the old image has to stay.
        p.Menus.enableDisablePanel("0_Panel_HUD", false);
        p.Menus.enableDisablePanel("0_Panel_HUD", true);
        Assert.Same(before, Hud(p));
        p.Menus.enableDisablePanel(accountLayout.AvatarPanel, true);
        Assert.Null(Big(p)); // the picker never showed a picture and still shows none
        Assert.Null(new avatarPictures()[12]);
    }

    [Fact]
    public void Drawn_pictures_are_made_on_first_use_at_twice_their_shown_size_and_kept()
    {
        var p = avatarPictures.Drawn(37);
        // Index 4 and the knight property must give one object, drawn once at 2 * 37 = 74 wide.
        // Index 10 is the first past the end and yields null instead of throwing.
        var knight = p[4]!;
        Assert.Equal(74, knight.Width);
        Assert.Same(knight, p.knight);
        Assert.Same(knight, p[4]);
        Assert.NotSame(knight, p[5]);
        Assert.Null(p[10]);
        Assert.Null(new avatarPictures()[4]); // nothing is drawn for a set that was not asked to draw
    }
}
