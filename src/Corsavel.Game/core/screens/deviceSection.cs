using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The settings panel's card for this machine: full screen and the window's size, the map's tile source and its
/// credit, the position source, and asking the permissions again. Each choice is stored and takes effect at once.
/// </summary>
internal static class deviceSection
{
    public const string GameChart = "The game's own chart", OtherTiles = "Another tile server";

    public static void build(layoutContext ctx, SceneObject container)
    {
        var device = ctx.runtime.Services.Get<IDeviceSettings>();
        var card = kit.node(container, "Device");
        var height = card.AddComponent<LayoutElement>();
        kit.card(card);
        kit.label(card, "Heading", "Window, Map & Location", 52, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(24, 900, 70);
        var y = 120f;

        void caption(string name, string text) =>
            kit.label(card, name, text, 40, Theme.Ink, Align.Left, bold: true).SceneObject.place(48, y, 330, 110);
        // A button showing the current choice; a tap moves to the next one.
        Button chooser(string name, Func<string> current, Action next)
        {
            Button? b = null;
            b = kit.button(card, name, current(), () =>
            {
                next();
                b!.SceneObject.FindChild("Text")!.GetComponent<Label>()!.Text = current();
            }, primary: false, fontSize: 38);
            b.SceneObject.place(390, y + 5, 546, 100);
            return b;
        }

        if (device is not null)
        {
            caption("FullScreenCaption", "Full screen");
            var full = Ui.Toggle(card, "FullScreen", "", device.FullScreen, ToggleStyle.Switch);
            full.SceneObject.place(390, y + 7, 300, 96);
            full.OnValueChanged.AddListener(on => device.FullScreen = on);
            card.AddComponent<deviceSwitches>().bind(device, full);
            y += 130;

            caption("WindowSizeCaption", "Window size");
            chooser("WindowSize", () => sizeText(device.WindowSize), () =>
            {
                var sizes = device.WindowSizes;
                var at = sizes.ToList().FindIndex(s => s.Height > device.WindowSize.Height);
                device.WindowSize = sizes[at < 0 ? 0 : at];
            });
            y += 130;

            caption("LocationCaption", "Position");
            chooser("LocationSource", () => device.LocationSource, () =>
            {
                var sources = device.LocationSources;
                device.LocationSource = sources[(sources.ToList().IndexOf(device.LocationSource) + 1) % sources.Count];
            });
            y += 115;
            // The source's state as it changes (waiting, running, absent and why), not only in the log.
            var state = kit.label(card, "LocationNote", device.LocationNote, 30, Theme.Ink, Align.Left);
            state.SceneObject.place(48, y, 888, 80);
            card.AddComponent<locationNote>().bind(device, state);
            y += 95;
        }

        // The store is looked up when used: the platform's services may arrive after the panel is built.
        string read(string key) => ctx.runtime.Services.Get<PreferenceStore>()?.getString(key, "") ?? "";
        void keep(string key, string value)
        {
            if (ctx.runtime.Services.Get<PreferenceStore>() is not { } store) return;
            store.setString(key, value);
            store.save();
        }
        caption("TilesCaption", "Map tiles");
        var other = read(devicePrefs.TileAddress).Length > 0;
        InputField? address = null, credit = null;
        Label? note = null;
        Button? ask = null;
        var tilesTop = y + 125;
        // The address and credit boxes show only for another tile server; what follows moves up when they hide.
        void showTiles()
        {
            address!.SceneObject.SetActive(other);
            credit!.SceneObject.SetActive(other);
            var at = tilesTop + (other ? 225 : 0);
            note!.Text = other ? "Use tiles only as their provider's terms allow; its credit is shown on the map."
                : "The chart the game's server draws of the hunt's town.";
            note.SceneObject.place(48, at, 888, 80);
            ask!.SceneObject.place(48, at + 100, 888, 110);
            height.PreferredHeight = at + 250;
        }
        chooser("TileSource", () => other ? OtherTiles : GameChart, () =>
        {
            other = !other;
            if (!other) keep(devicePrefs.TileAddress, "");
            else if (devicePrefs.IsTileAddress(address!.Text.Trim())) keep(devicePrefs.TileAddress, address.Text.Trim());
            showTiles();
        });
        y += 125;
        address = kit.input(card, "TileAddress", "https://tiles.example/{z}/{x}/{y}.png");
        address.CharacterLimit = 300;
        address.Text = read(devicePrefs.TileAddress);
        address.SceneObject.place(48, y, 888, 100);
        y += 115;
        credit = kit.input(card, "TileAttribution", "Credit, e.g. © OpenStreetMap contributors");
        credit.CharacterLimit = 200;
        credit.Text = read(devicePrefs.TileAttribution);
        credit.SceneObject.place(48, y, 888, 100);
        y += 110;
        note = kit.label(card, "TilesNote", "", 30, Theme.Ink, Align.Left);
        ask = kit.button(card, "AskPermissions", "Ask for Permissions Again", () => ctx.perms.askAgain(), primary: false, fontSize: 40);
        address.OnEndEdit.AddListener(text =>
        {
            text = text.Trim();
            if (text.Length > 0 && !devicePrefs.IsTileAddress(text))
            {
                note.Text = "A tile address starts with http:// or https:// and has {z}, {x} and {y} in it.";
                return;
            }
            keep(devicePrefs.TileAddress, text);
            showTiles();
        });
        credit.OnEndEdit.AddListener(text => keep(devicePrefs.TileAttribution, text.Trim()));
        showTiles();
    }

    private static string sizeText((int Width, int Height) size) => FormattableString.Invariant($"{size.Width} × {size.Height}");
}

/// <summary>Shows the full-screen switch as it is whenever the settings open (F11 may have changed it).</summary>
public sealed class deviceSwitches : Component
{
    private IDeviceSettings? _device;
    private Toggle? _full;

    public void bind(IDeviceSettings device, Toggle full) => (_device, _full) = (device, full);

    public override void OnEnable()
    {
        if (_device is not null) _full?.SetIsOn(_device.FullScreen, notify: false);
    }
}

/// <summary>Keeps the settings' note on the position source up to date while the card shows.</summary>
public sealed class locationNote : Component
{
    private IDeviceSettings? _device;
    private Label? _label;

    public void bind(IDeviceSettings device, Label label) => (_device, _label) = (device, label);

    public override void Update()
    {
        if (_device is null || _label is null) return;
        var now = _device.LocationNote;
        if (_label.Text != now) _label.Text = now;
    }
}
