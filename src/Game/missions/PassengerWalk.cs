using System.Collections;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// On each passenger: walks to the car's door once picked up and boards there. Its flags tell the
/// mission controller when a knock counts (<see cref="doorNotRepeat"/>) and when hitting a person does
/// (<see cref="passengerCollide"/>).
/// </summary>
public sealed class PassengerWalk : Component
{
    public Transform? sitInCar;
    public float passengerSpeed = LevelEntry.DefaultWalkSpeed;
    public PessengerPick? passengerPickScript;
    public Animator? walk;
    public bool stopWalking;
    public bool passengerCollide;
    public SceneObject? BlackScreen;
    /// <summary>The mood bar panel; the controller hides the same panel at the drop-off.</summary>
    public SceneObject? passengerMood_Pnl;
    public bool doorNotRepeat;
    /// <summary>Set at the door; the controller clears it when it shows the passenger's message.</summary>
    public bool getDropNotiPnl_Bool;

    public override void Start()
    {
        sitInCar = FindWithTag(MissionTags.Door)?.Transform;
        passengerPickScript = FindWithTag(MissionTags.Player)?.GetComponent<PessengerPick>();
        walk = GetComponent<Animator>();
        stopWalking = false;
        passengerCollide = true;
        doorNotRepeat = true;
        getDropNotiPnl_Bool = false;
        passengerMood_Pnl?.SetActive(false);
    }

    public override void Update()
    {
        if (passengerPickScript == null || !passengerPickScript.passengerMove || stopWalking) return;
        doorNotRepeat = true;
        passengerCollide = false;
        walk?.SetFloat("Forward", 0.4f);
        if (sitInCar != null)
            Transform.Position = MathX.MoveTowards(Transform.Position, sitInCar.Position, passengerSpeed * Time.DeltaTime);
    }

    public override void OnTriggerEnter(Collider other) => StartSequence(Board(other));

    IEnumerator Board(Collider other)
    {
        if (!other.CompareTag(MissionTags.Door) || !doorNotRepeat || passengerPickScript == null || !passengerPickScript.passengerMove)
            yield break;
        doorNotRepeat = false;
        walk?.SetFloat("Forward", 0);
        stopWalking = true;
        BlackScreen?.SetActive(true);
        getDropNotiPnl_Bool = true;
        passengerMood_Pnl?.SetActive(true);
        yield return Wait.Seconds(0.5f);
        // This hides our own object; the step still runs to its end.
        passengerPickScript.CurrentPassenger()?.SetActive(false);
        BlackScreen?.SetActive(false);
        if (passengerPickScript.rb != null) passengerPickScript.rb.IsKinematic = false;
        passengerCollide = true;
        Log.Info("Passenger Collideeeeeeeeee");
    }
}
