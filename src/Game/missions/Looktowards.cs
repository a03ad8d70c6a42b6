using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>Keeps its object facing the car (a passenger waiting at the kerb, a sign).</summary>
public sealed class Looktowards : Component
{
    public Transform? lookto;

    public override void Start() => lookto = FindWithTag(MissionTags.Player)?.Transform;

    public override void Update()
    {
        if (lookto != null) Transform.LookAt(lookto.Position, Vector3.UnitY);
    }
}
