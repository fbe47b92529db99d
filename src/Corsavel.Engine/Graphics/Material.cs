namespace Corsavel.Engine;

/// <summary>
/// How a sprite is drawn, shared by the renderers that use it. Data only: the camera multiplies the
/// renderer's tint by <see cref="Color"/>; the other flags are read by game code that chooses looks
/// (a piece in its home position shows a flat material without its shadow).
/// </summary>
public sealed class Material
{
    public Material(string name = "Default") => Name = name;

    public string Name { get; set; }
    /// <summary>Multiplies the tint of every renderer using this material.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether pieces drawn with it show a shadow.</summary>
    public bool Shadow { get; set; } = true;
    /// <summary>The flat look of a piece that sits in its place (no raised edge, no shadow).</summary>
    public bool Flat { get; set; }

    /// <summary>A copy with its own settings (a renderer's own material made from a shared one).</summary>
    public Material Clone() => (Material)MemberwiseClone();

    /// <summary>The material renderers use until one is assigned.</summary>
    public static Material Default { get; } = new("Default");

    public override string ToString() => Name;
}
