using Corsavel.Engine;

namespace Corsavel.Game;

/// <summary>Hides the first and shows the second of two panel names joined by '|', children of "Canvas_UI".</summary>
public sealed class switchPanels : Component
{
    public SceneObject? daddy;

    public void disableEnablePanel(string data)
    {
        var names = data.Split('|');
        if (names.Length < 2) return;
        var root = SceneObject;
        while (root.Parent is { } p) root = p;
        daddy = root.Name == portraitScene.CanvasName ? root : root.FindChild(portraitScene.CanvasName);
        daddy?.FindChild(names[0])?.SetActive(false);
        daddy?.FindChild(names[1])?.SetActive(true);
    }
}
