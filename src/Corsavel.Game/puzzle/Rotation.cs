using System.Numerics;
using Corsavel.Engine;

namespace Corsavel.Game;

/// <summary>Turns its object by a fixed step when a control calls it.</summary>
public sealed class Rotation : Component
{
    public float rotationSpeed = 10f;
    public Vector3 rotationAxis = new(0, 0, 1);
    public Transform cTransform = null!;

    public override void Awake() => cTransform = Transform;

    public void RotateLeft() => Turn(rotationSpeed);
    public void RotateRight() => Turn(-rotationSpeed);

    private void Turn(float degrees)
    {
        cTransform ??= Transform;
        var e = rotationAxis * degrees * (MathF.PI / 180f);
        // Euler angles applied in the object's own frame (z, then x, then y).
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z);
        cTransform.LocalRotation = q * cTransform.LocalRotation;
    }
}
