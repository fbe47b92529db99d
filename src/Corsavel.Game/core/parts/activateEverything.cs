using Corsavel.Engine;

namespace Corsavel.Game;

/// <summary>Undoes the video panel: sound back, the interface shown, a list cleared, itself hidden.</summary>
public sealed class activateEverything : Component
{
    public SceneObject? everything;
    public clearStage? clearMe;

    public void activateTheEverything()
    {
        foreach (var o in Runtime.AllObjects())
            foreach (var a in o.GetComponents<Engine.Audio.AudioSource>()) a.Volume = 1; // an object may carry several

        everything?.SetActive(true);
        clearMe?.clearStageGo();
        SceneObject.SetActive(false);
    }
}
