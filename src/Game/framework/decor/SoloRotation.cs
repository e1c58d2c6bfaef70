using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>Spins a transform about its local Z axis at a constant speed.</summary>
public class SoloRotation : Behaviour
{
    public Transform? _spiral { get; set; }
    private float _rotSpeed = 25f;

    protected override void OnFrame()
    {
        if (_spiral == null) return;
        _spiral.Rotate(new Vector3(0f, 0f, _rotSpeed * Time.DeltaTime));
    }
}
