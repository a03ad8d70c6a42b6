using System.Collections;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// On the car beside the mission controller: holds the mission until the call is accepted, owns the
/// hold flag <see cref="levelComplete"/>, and finishes parking levels once the bar has drained.
/// </summary>
public sealed class CarPark : Component
{
    public SceneObject? control_Pnl;
    public SceneObject? dashboard_Pnl;
    public SceneObject? callPick_pnl;
    /// <summary>The parking progress panel; the bar component sits on child 0 of the object tagged "ParkPnl".</summary>
    public SceneObject? ParkLoad;
    public ParkLoad? Park;
    public bool Parktriggerexit;
    public bool Parkpnldisable;
    /// <summary>The mission hold, read by the controller (tutorial), the fuel timer and the bay's sequences.</summary>
    public bool levelComplete;
    public bool callOneTime;
    public PessengerPick? gettingPessngerPickScript;
    public Rigidbody? rb;

    /// <summary>Car speed in m/s (not km/h) up to which standing in the bay counts.</summary>
    public const float SlowEnough = 2f;

    bool _parked;

    public override void Start()
    {
        callPick_pnl?.SetActive(true);
        Park = FindWithTag(MissionTags.ParkPnl) is { } pnl && pnl.Transform.ChildCount > 0
            ? pnl.GetChild(0).GetComponent<ParkLoad>()
            : null;
        gettingPessngerPickScript = GetComponent<PessengerPick>();
        rb = GetComponent<Rigidbody>();
        ParkLoad?.SetActive(false);
        callOneTime = Parktriggerexit = Parkpnldisable = _parked = false;
        levelComplete = true;
        control_Pnl?.SetActive(false);
        dashboard_Pnl?.SetActive(false);
    }

    /// <summary>The call panel's accept button.</summary>
    public void CallAccepted()
    {
        if (!Object.ActiveInHierarchy) return;
        callPick_pnl?.SetActive(false);
        control_Pnl?.SetActive(true);
        dashboard_Pnl?.SetActive(true);
        levelComplete = false;
    }

    public override void Update()
    {
        if (!Parktriggerexit || Park?.loadingBar == null) return;
        var bar = Park.loadingBar;
        if (bar.FillAmount < 1) bar.FillAmount += Time.DeltaTime / Park.loadingTime;
        if (bar.FillAmount == 1)
        {
            ParkLoad?.SetActive(false);
            Parktriggerexit = false;
        }
    }

    public void ParkingComplete(int num)
    {
        Parkpnldisable = true;
        if (Park?.loadingBar == null || Park.loadingBar.FillAmount != 0 || callOneTime) return;
        // Many sequences overlap: in the frame the bar empties an older one may reach its second call
        // before any reaches its first. The level completes only once the car stands frozen in the bay.
        if (num == 2 && _parked)
        {
            callOneTime = true;
            gettingPessngerPickScript?.IsLevelComplete(true);
        }
        else if (num == 1)
        {
            levelComplete = true;
            ParkLoad?.SetActive(false);
            if (rb != null) rb.IsKinematic = true;
            _parked = true;
        }
    }

    public override void OnTriggerStay(Collider other) => StartSequence(StayInZone(other));

    IEnumerator StayInZone(Collider zone)
    {
        if (levelComplete) yield return null;
        yield return Wait.Seconds(1);
        // Tests the zone, not whether the car is still in it.
        if (!zone.IsDestroyed && zone.CompareTag(MissionTags.Park))
        {
            ParkingComplete(1);
            yield return Wait.Seconds(2);
            ParkingComplete(2);
        }
        // Once parked the drain is over: a late sequence must not bring the panel back.
        if (rb != null && rb.Velocity.Length() <= SlowEnough && Parkpnldisable && !_parked)
        {
            ParkLoad?.SetActive(true);
            levelComplete = true;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(MissionTags.Park)) return;
        levelComplete = false;
        Parktriggerexit = true;
    }
}
