/*
 * Throws coins out of one point and lets them fall while they fade. OnEnable creates the coins,
 * records each with its velocity in _flying and plays the sound; Update then moves them frame by
 * frame and destroys them once _age reaches seconds. An empty _flying means no burst is running.
 */
using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Audio;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>A burst of gold coins flying out of a point each time its panel opens, with the coin sound.</summary>
public sealed class coinBurst : Component
{
    public Vector2 origin = new(540, 900);
    public int coins = 18;
    public float seconds = 2.2f;
    private readonly List<(SceneObject Coin, Vector2 Velocity)> _flying = [];
    private float _age;

    public override void OnEnable()
    {
        // Coins remain here if the panel was closed in mid-burst; they go before new ones with the
        // same names are made.
        foreach (var (c, _) in _flying) if (!c.IsDestroyed) SceneObject.DestroyImmediate(c);
        _flying.Clear();
        _age = 0;
        var rng = new Random(Environment.TickCount);
        for (var i = 0; i < coins; i++)
        {
            // Half the 64 size is subtracted so that the coin's centre sits on origin.
            var o = kit.node(SceneObject, "Coin" + i).place(origin.X - 32, origin.Y - 32, 64, 64);
            var s = o.AddComponent<Shape>();
            s.Kind = ShapeKind.Coin;
            s.Color = Theme.Gold;
            var angle = (float)(rng.NextDouble() * Math.PI * 2);
            var speed = 500 + (float)rng.NextDouble() * 700;
            // The -0.8 tilts the burst against the later pull: angle 0 at speed 1000 gives (1000,
            // -800).
            _flying.Add((o, new Vector2(MathF.Cos(angle), MathF.Sin(angle) - 0.8f) * speed));
        }
        var audio = Runtime.FindRoot("Main Camera")?.GetComponent<AudioSource>();
        if (audio is not null)
        {
            audio.Clip = AudioSynth.Coin();
            audio.Play();
        }
    }

    public override void Update()
    {
        if (_flying.Count == 0) return;
        var dt = Runtime.Time.DeltaTime;
        _age += dt;
        for (var i = 0; i < _flying.Count; i++)
        {
            var (coin, v) = _flying[i];
            if (coin.IsDestroyed) continue;
            v += new Vector2(0, 1600) * dt;
            // The tuple read above is a copy, so the new velocity must be written back or the pull
            // would never build up.
            _flying[i] = (coin, v);
            var rt = coin.rect();
            var pos = rt.AnchoredPosition + v * dt;
            rt.AnchoredPosition = pos;
            // Fades linearly with age: 1.1 of 2.2 seconds gives alpha 0.5.
            if (coin.GetComponent<Shape>() is { } s) s.Color = s.Color with { A = Math.Clamp(1 - _age / seconds, 0, 1) };
        }
        if (_age >= seconds)
        {
            foreach (var (c, _) in _flying) if (!c.IsDestroyed) SceneObject.Destroy(c);
            _flying.Clear();
        }
    }
}
