using Corsavel.Engine;

namespace Corsavel.Game;

/// <summary>Copies the hunt card template into the stage's content container.</summary>
public sealed class spawnHunts : Component
{
    public Func<SceneObject, SceneObject>? huntTile;
    public SceneObject? parent;

    /// <summary>Raised after a card is added or the cards are cleared.</summary>
    public event Action? Changed;

    public void spawn()
    {
        var container = parent ?? SceneObject.Parent;
        if (huntTile is null || container is null) return;
        huntTile(container);
        Changed?.Invoke();
    }

    /// <summary>A list arrived with nothing to show: no card is made, and the stage's note says so.</summary>
    public void nothingFound() => Changed?.Invoke();

    /// <summary>Hidden at once and destroyed at the end of the frame (a row may be the one being tapped).</summary>
    internal static void gone(SceneObject row)
    {
        row.SetActive(false);
        SceneObject.Destroy(row);
    }

    public void clearStage()
    {
        var container = parent ?? SceneObject.Parent;
        if (container is null) return;
        foreach (var child in container.Children.ToList())
            if (child != SceneObject) gone(child);
        Changed?.Invoke();
    }
}
