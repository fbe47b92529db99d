using Corsavel.Engine;

namespace Corsavel.Game;

/// <summary>
/// What a screen builder of the main scene receives: the canvas root to build under, "Main Camera" with the
/// controllers, and the ones every screen talks to (<see cref="menus"/>, the panel navigation, the loading
/// panel's controller and the permission dialog).
/// </summary>
public sealed record layoutContext(SceneObject canvas, SceneObject camera, menus menus, navigation nav, waitForDataToLoad load, permissions perms)
{
    public Runtime runtime => canvas.Runtime;

    /// <summary>A controller on "Main Camera" that a subsystem's setup added (see <see cref="GameScreens.AddSetup"/>).</summary>
    public T controller<T>() where T : Component =>
        camera.GetComponent<T>() ?? throw new InvalidOperationException($"Main Camera has no {typeof(T).Name}: a subsystem's setup adds it");
}
