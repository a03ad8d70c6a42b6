using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// "Stop here" over the road whenever the taxi moves while it is inside the zone it should stop in: the
/// zone's own <see cref="ZoneLight"/> says whether any part of the taxi is in, the same overlap that lets the
/// stop take once the taxi stands still. From the chase camera the ground ahead of the taxi's nose is hidden
/// under its body, so without this a player stands short of the zone, or rolls through it, and does not know.
/// </summary>
public sealed class ZonePrompt : Component
{
    /// <summary>The prompt panel; <see cref="label"/> says which stop it is.</summary>
    public SceneObject? prompt;
    public Text? label;

    /// <summary>Panels the prompt keeps clear of while they are shown (the passenger's messages, the tips); set by the scene.</summary>
    public RectTransform[] keepClearOf = [];
    /// <summary>Where the prompt sits when nothing is in the way: over the road just ahead of the taxi.</summary>
    public Vector2 slot;
    /// <summary>Room left between the prompt and a panel it was moved clear of.</summary>
    const float Gap = 12f;

    public const string StopHere = "Stop here";
    public const string StopInBay = "Stop in the bay";

    PessengerPick? _pick;
    Rigidbody? _body;

    public override void LateUpdate()
    {
        if (prompt == null) return;
        if (_pick == null || !_pick.Object.ActiveInHierarchy)
        {
            _pick = FindWithTag(MissionTags.Player)?.GetComponent<PessengerPick>();
            _body = _pick?.GetComponent<Rigidbody>();
        }
        var (zone, text) = Goal();
        bool show = zone is { ActiveInHierarchy: true } && zone.GetComponent<ZoneLight>() is { CarInside: true }
            && _body is { IsKinematic: false } && _body.Velocity.Length() * 3.6f > PessengerPick.RestKmh;
        if (show && label != null) label.Value = text;
        if (show) Place();
        if (prompt.ActiveSelf != show) prompt.SetActive(show);
    }

    // In its slot, or moved down below whichever shown panel it would cover: on a narrow window, or with the
    // interface scaled up, the centre of the screen reaches into the message strip on the left.
    void Place()
    {
        if (prompt!.GetComponent<RectTransform>() is not { } rect) return;
        rect.AnchoredPosition = slot;
        for (int pass = 0; pass < keepClearOf.Length; pass++)
        {
            var mine = rect.CanvasRect;
            RectTransform? covered = null;
            foreach (var other in keepClearOf)
            {
                if (!other.Object.ActiveInHierarchy) continue;
                var r = other.CanvasRect;
                if (mine.X < r.XMax && r.X < mine.XMax && mine.Y < r.YMax && r.Y < mine.YMax) { covered = other; break; }
            }
            if (covered == null) return;
            rect.AnchoredPosition -= new Vector2(0, mine.YMax - covered.CanvasRect.Y + Gap);
        }
    }

    (SceneObject? Zone, string Text) Goal()
    {
        if (_pick == null) return (null, "");
        if (_pick.passengerLeft > 0)
        {
            // Not while the call waits, nor once the passenger is on the way but not yet seated.
            if (_pick.levelCompleteBool is { levelComplete: true }) return (null, "");
            return (_pick.CurrentPoint(!_pick.passengerMove), StopHere);
        }
        // The bay's hold is on while its bar drains, and a taxi rolling about in it is still told to stop.
        return (_pick.parkBoxPoint is { Length: > 0 } bays ? bays[0] : null, StopInBay);
    }
}
