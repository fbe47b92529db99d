/*
 * Runs a small state machine in Update: state 0 fades in, 1 holds, 2 fades out and 3 loads the
 * scene that follows in build order. Start sets the first deadline in stateTime; without a picture
 * it loads the next scene at once.
 */
using Corsavel.Engine;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>Fades a splash picture in, holds it and fades it out, then loads the next scene; a tap hurries it.</summary>
public sealed class Splash : Component
{
    public Image? splashTexture;
    public float animationTime = 1f;
    public float stayTime = 2f;
    public float stateTime;
    public int state;
    public Color color;

    public override void Start()
    {
        Time.timeScale = 1;
        if (splashTexture is null)
        {
            LoadNext();
            return;
        }
        color = splashTexture.Color with { A = 0 };
        splashTexture.Color = color;
        stateTime = Time.time + animationTime;
    }

    public override void Update()
    {
        if (splashTexture is null) return;
        if (Runtime.Input.PointerPressed) state++;
        var now = Time.time;
        if (now <= stateTime)
        {
            // The factor 1 - state sets the direction: 1 fades in, 0 holds, -1 fades out. A tap
            // raises state but keeps stateTime, so a tap during state 2 doubles the fade speed.
            color = color with { A = Math.Clamp(color.A + Time.deltaTime * (1 - state) / MathF.Max(animationTime, 0.0001f), 0f, 1f) };
            splashTexture.Color = color;
            return;
        }
        switch (state)
        {
            case 0: state = 1; stateTime = now + stayTime; break;
            case 1: state = 2; stateTime = now + animationTime; break;
            case 2: state = 3; break;
            default: LoadNext(); Enabled = false; break;
        }
    }

    private void LoadNext() => Runtime.SceneManager.LoadScene(SceneObject.Scene.BuildIndex + 1);
}
