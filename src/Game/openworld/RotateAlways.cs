using System.Numerics;
using Engine.Core;

namespace Game.openworld;

/// <summary>Spins its object about its own axes, <see cref="speed"/> degrees per physics step, x then y then z.</summary>
public sealed class RotateAlways : Component
{
    public float speed = 1f;
    public bool xRotation;
    public bool yRotation;
    public bool zRotation;

    public override void OnFixedUpdate()
    {
        if (xRotation) Transform.Rotate(new Vector3(speed, 0, 0));
        if (yRotation) Transform.Rotate(new Vector3(0, speed, 0));
        if (zRotation) Transform.Rotate(new Vector3(0, 0, speed));
    }
}
