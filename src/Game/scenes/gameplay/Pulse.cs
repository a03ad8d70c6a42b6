using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>Gently scales a UI object up and down (ringing phone, tutorial arrows), in real time.</summary>
public sealed class Pulse : Component
{
    float _seconds;

    public override void Update()
    {
        _seconds += Time.UnscaledDeltaTime;
        float scale = 1 + 0.08f * MathF.Sin(_seconds * 6);
        Transform.LocalScale = new Vector3(scale, scale, 1);
    }
}
