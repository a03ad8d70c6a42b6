using System.Collections;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The demo run behind the launcher's autopilot switch: accepts the call, then puts the car at rest in
/// each zone of the level in turn, lingering long enough to see the boarding and the messages.
/// </summary>
public sealed class MissionAutopilot : Component
{
    public float AcceptAfter = 1f, RideSeconds = 4f;

    public override void Start() => StartSequence(Run());

    IEnumerator Run()
    {
        yield return Wait.Seconds(AcceptAfter);
        var car = FindWithTag(MissionTags.Player);
        var pick = car?.GetComponent<PessengerPick>();
        var park = car?.GetComponent<CarPark>();
        var body = car?.GetComponent<Rigidbody>();
        if (car == null || pick == null || park == null || body == null) yield break;
        park.CallAccepted();
        yield return Wait.Seconds(1);

        while (pick.passengerLeft > 0 && !pick.adCallOneTime)
        {
            var walker = pick.CurrentPassenger()?.GetComponent<PassengerWalk>();
            RestIn(car, body, pick.CurrentPoint(true));
            yield return Wait.Until(() => walker == null || walker.stopWalking);
            yield return Wait.Seconds(RideSeconds);
            int left = pick.passengerLeft;
            RestIn(car, body, pick.CurrentPoint(false));
            yield return Wait.Until(() => pick.passengerLeft < left);
            yield return Wait.Seconds(1);
        }
        if (pick.CheckIfCarPark(pick.levelSelected) && pick.parkBoxPoint is { Length: > 0 } bays)
            RestIn(car, body, bays[0]);
    }

    static void RestIn(SceneObject car, Rigidbody body, SceneObject? zone)
    {
        if (zone == null) return;
        body.Velocity = default;
        body.AngularVelocity = 0;
        car.Transform.Position = zone.Transform.Position;
        car.Transform.Rotation = zone.Transform.Rotation;
    }
}
