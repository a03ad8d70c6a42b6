using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Lights a mission zone up while any part of the taxi is inside it: the same overlap that lets the
/// pick-up, drop-off or parking take once the taxi stands still. From the chase camera the ground just
/// ahead of the taxi's nose is hidden under its body, so a frame that has slid out of sight does not
/// mean the taxi is in; the light does. Read by <see cref="ZonePrompt"/> for its "Stop here".
/// </summary>
public sealed class ZoneLight : Component
{
    /// <summary>The zone's marker and the two looks it takes.</summary>
    public MeshRenderer? marker;
    public Mesh? unlit;
    public Mesh? lit;

    readonly HashSet<Collider> _inside = new();

    /// <summary>True while a collider of the taxi overlaps the zone.</summary>
    public bool CarInside => _inside.Count > 0;

    public override void OnTriggerEnter(Collider other) => Track(other, true);
    public override void OnTriggerStay(Collider other) => Track(other, true);
    public override void OnTriggerExit(Collider other) => Track(other, false);

    // A hidden zone hears no exit: it starts dark when it is shown again.
    public override void OnDisable()
    {
        _inside.Clear();
        Show();
    }

    void Track(Collider other, bool inside)
    {
        if (!IsTaxi(other)) return;
        bool changed = inside ? _inside.Add(other) : _inside.Remove(other);
        if (changed) Show();
    }

    static bool IsTaxi(Collider c) =>
        c.CompareTag(MissionTags.Player) || c.AttachedRigidbody?.Object.CompareTag(MissionTags.Player) == true;

    void Show()
    {
        if (marker != null && (CarInside ? lit : unlit) is { } look) marker.Mesh = look;
    }
}
