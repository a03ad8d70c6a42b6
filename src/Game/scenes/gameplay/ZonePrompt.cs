using FareRush.Engine;

namespace FareRush;

/// <summary>
/// "Stop here" over the road while the taxi rolls through the zone it should stop in. From the chase
/// camera the near edge of a zone's frame disappears under the taxi's roof before the taxi reaches it,
/// so without this a player can stand just short of the zone, or roll through it, and not know.
/// </summary>
public sealed class ZonePrompt : Component
{
    /// <summary>The prompt panel; <see cref="label"/> says which stop it is.</summary>
    public SceneObject? prompt;
    public Text? label;

    public const string StopHere = "Stop here";
    public const string StopInBay = "Stop in the bay";

    /// <summary>How close (metres, centre to centre) the taxi must be before the zone is tested at all.</summary>
    const float Near = 12f;

    PessengerPick? _pick;
    Rigidbody? _body;
    Collider? _solid;
    readonly List<Collider> _found = new();

    public override void LateUpdate()
    {
        if (prompt == null) return;
        if (_pick == null || !_pick.Object.ActiveInHierarchy)
        {
            _pick = FindWithTag(MissionTags.Player)?.GetComponent<PessengerPick>();
            _body = _pick?.GetComponent<Rigidbody>();
            _solid = _pick?.Object.GetComponents<Collider>().FirstOrDefault(c => !c.IsTrigger);
        }
        var (zone, text) = Goal();
        bool show = zone != null && _body is { IsKinematic: false } && _body.Velocity.Length() * 3.6f > PessengerPick.RestKmh && Inside(zone);
        if (show && label != null) label.Value = text;
        if (prompt.ActiveSelf != show) prompt.SetActive(show);
    }

    (SceneObject? Zone, string Text) Goal()
    {
        if (_pick == null || _pick.levelCompleteBool is { levelComplete: true }) return (null, "");
        if (_pick.passengerLeft > 0) return (_pick.CurrentPoint(!_pick.passengerMove), StopHere);
        return (_pick.parkBoxPoint is { Length: > 0 } bays ? bays[0] : null, StopInBay);
    }

    bool Inside(SceneObject zone)
    {
        if (!zone.ActiveInHierarchy || _solid == null || zone.GetComponent<BoxCollider>() is not { } box) return false;
        var toZone = zone.Transform.Position - _pick!.Transform.Position;
        toZone.Y = 0;
        if (toZone.LengthSquared() > Near * Near) return false;
        Runtime.Physics.OverlapBox(box.WorldCenter, box.Size, zone.Transform.EulerAngles.Y, _found, includeTriggers: false);
        return _found.Contains(_solid);
    }
}
