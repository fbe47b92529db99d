using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Testing;
using Corsavel.Engine.UI;

namespace Corsavel.Game.Tests;

/// <summary>The portrait scene running headless on fake platform services, with a scripted server.</summary>
internal sealed class PortraitHost
{
    public const string Device = "0123456789abcdef0123456789abcdef";
    public const string ServerBase = "https://game.test/corsavel/";
    public const string AccountBase = "https://accounts.test/corsavel/";
    public const string Support = "help@corsavel.test";

    public TestHost Host { get; } = new();
    public FakePlatform Platform { get; } = new();
    public ScriptedHttpGateway Http => Platform.Http;
    public PreferenceStore Prefs => Platform.Preferences;

    /// <param name="openingStory">Whether a new device opens with the tale (most tests start at the sign-up form).</param>
    public PortraitHost(bool permissionsAnswered = true, bool openingStory = false)
    {
        Platform.Register(Host.Services);
        if (!openingStory) openingVideo.told(Host.Runtime);
        if (permissionsAnswered)
        {
            Platform.Permissions.Set(Permission.FineLocation, PermissionState.Granted);
            Platform.Permissions.Set(Permission.Camera, PermissionState.Denied);
        }
        GameServices.Setup(Host.Runtime, new gameSettings
        {
            serverBase = ServerBase, accountServerBase = AccountBase, supportEmailAddress = Support,
        });
        GameScenes.Register(Host.Scenes);
    }

    /// <summary>Signs a player in on this device before the start.</summary>
    public PortraitHost SignedIn(string username = "CaptainAnne")
    {
        Prefs.setString("username", username);
        return this;
    }

    public PortraitHost Start()
    {
        Host.LoadScene("portrait");
        Host.Step(2);
        return this;
    }

    public menus Menus => Host.Runtime.FindRoot("Main Camera")!.GetComponent<menus>()!;

    public bool Shown(string panel) => Host.IsActive("Canvas_UI/" + panel);

    /// <summary>An object below the canvas root by path, shown or hidden.</summary>
    public SceneObject Obj(string path) =>
        Host.Runtime.FindRoot("Canvas_UI")!.Find(path) ?? throw new InvalidOperationException($"no object at {path}");

    /// <summary>The text a player reads at a path below the canvas root (shown or hidden).</summary>
    public string Text(string path)
    {
        var o = Obj(path);
        return o.GetComponent<Label>()?.PlainText ?? o.GetComponent<InputField>()?.Text
            ?? o.GetComponentInChildren<Label>(includeInactive: true)?.PlainText ?? throw new InvalidOperationException($"{path} shows no text");
    }

    /// <summary>Every text a player could read in the scene: labels and input fields, shown or not.</summary>
    public IEnumerable<string> AllTexts() =>
        Host.Runtime.AllObjects().SelectMany(o =>
            (o.GetComponent<Label>()?.Text is { } l ? [l] : Array.Empty<string>())
            .Concat(o.GetComponent<InputField>() is { } f ? [f.DisplayText] : []));

    /// <summary>A stats record with the given fields changed from a plain new player.</summary>
    public static string Stats(string dabloons = "500", string gems = "5", string level = "1", string experience = "0",
        string progress = "", string items = "", string merchant = "none", string role = "none", string trophies = "0",
        string userId = "7", string lowestVersion = "1", string news = "nada", string mac = Device, string unused = "x",
        string avatar = "0", string poe = "0") =>
        string.Join('|', dabloons, gems, level, experience, progress, items, merchant, role, trophies, userId, lowestVersion,
            news, mac, unused, avatar, poe);

    public FormPost OnlyPostTo(string script) => Assert.Single(Http.PostsTo(script));
}
