using Corsavel.Engine;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The way through the full-screen panels opened from the dock and the menus: opening a panel hides the one
/// open before it and remembers it; back (the title bar's button or Escape) returns to it, and from the first
/// one to the home screen.
/// </summary>
public sealed class navigation : Component
{
    public menus? menuControl;
    public toast? toaster;

    private readonly List<string> _stack = new();

    /// <summary>The panel the player is on, or null on the home screen.</summary>
    public string? current => _stack.Count > 0 ? _stack[^1] : null;

    public void open(string panelName)
    {
        var target = menuControl?.panel(panelName);
        if (target is null) return;
        if (current is { } open && open != panelName) menuControl!.enableDisablePanel(open, false);
        _stack.Remove(panelName);
        _stack.Add(panelName);
        target.SetActive(false);
        target.SetActive(true);
    }

    /// <summary>Notes a panel that was shown by other means (a panel switch), so that the dock and back close it too.</summary>
    public void enter(string panelName)
    {
        if (current == panelName) return;
        _stack.Remove(panelName);
        _stack.Add(panelName);
    }

    public void back()
    {
        // A panel hidden by other means (a panel switch of its own back button) is no longer where the player
        // is; going back from under it would only hide it again and look like a back key that does nothing.
        while (current is { } top && menuControl?.panel(top) is { ActiveSelf: false }) _stack.RemoveAt(_stack.Count - 1);
        if (current is not { } open) return;
        _stack.RemoveAt(_stack.Count - 1);
        menuControl?.enableDisablePanel(open, false);
        if (current is { } previous) menuControl?.enableDisablePanel(previous, true);
    }

    /// <summary>
    /// Back past several panels at once (the steps of a flow that is over): each is closed and forgotten, and
    /// the panel open before them is shown again (the home screen when there is none).
    /// </summary>
    public void backPast(params string[] panelNames)
    {
        foreach (var name in panelNames)
        {
            menuControl?.enableDisablePanel(name, false);
            _stack.Remove(name);
        }
        if (current is { } previous) menuControl?.enableDisablePanel(previous, true);
    }

    /// <summary>Back to the home screen, closing every open panel.</summary>
    public void home()
    {
        foreach (var name in _stack) menuControl?.enableDisablePanel(name, false);
        _stack.Clear();
    }

    /// <summary>A dock button: the panel its subsystem named with SetDockTarget.</summary>
    public void dock(string button)
    {
        var target = button == "More" ? morePanel.PanelName : GameScreens.DockTarget(button);
        if (target is not null && menuControl?.panel(target) is not null)
        {
            home();
            open(target);
        }
        else Log.Warning($"the dock's {button} button has no panel");
    }
}

/// <summary>A short message in a pill above the dock that fades after a few seconds.</summary>
public sealed class toast : Component
{
    public Label? text;
    public float seconds = 2.6f;
    private int _shown;

    public async void show(string message)
    {
        if (text is null) return;
        text.Text = message;
        SceneObject.SetActive(true);
        var mine = ++_shown;
        try { await Wait.Seconds(seconds, Lifetime); }
        catch (OperationCanceledException) { return; }
        if (mine == _shown) SceneObject.SetActive(false);
    }
}
