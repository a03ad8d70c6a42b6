using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The level's fuel clock, on the level object: fills the tank at level start, stops the car when it
/// runs dry (unless the mission is on hold) and refills it on request.
/// </summary>
public sealed class TimerReduce : Component
{
    /// <summary>What a refill puts in the tank, whatever the level started with: a full tank.</summary>
    public const float RefillAmount = VehicleController.FullTank;

    public SceneObject? fuelCanButton;
    public SceneObject? fuel_Pnl;
    public int totalPassengerCount;
    public float fuelQuantity;
    public CarPark? player;
    public Rigidbody? rb;
    public VehicleController? gettingCarControllerScript;

    public override void Start()
    {
        fuelCanButton?.SetActive(false);
        var car = FindWithTag(MissionTags.Player);
        gettingCarControllerScript = car?.GetComponent<VehicleController>();
        player = car?.GetComponent<CarPark>();
        rb = car?.GetComponent<Rigidbody>();
        if (gettingCarControllerScript != null) gettingCarControllerScript.FuelLevel = fuelQuantity;
        fuel_Pnl?.SetActive(false);
    }

    public override void FixedUpdate()
    {
        if (player == null || gettingCarControllerScript == null) return;
        // The hold covers the call, the parking bar and the finished level: no fuel stop then.
        if (!player.levelComplete && gettingCarControllerScript.FuelLevel <= 0)
        {
            fuelCanButton?.SetActive(true);
            if (rb != null) rb.IsKinematic = true;
            if (gettingCarControllerScript.EngineRunning) gettingCarControllerScript.StopEngine();
        }
    }

    public void Refill()
    {
        if (gettingCarControllerScript != null)
        {
            gettingCarControllerScript.FuelLevel = RefillAmount;
            gettingCarControllerScript.StartEngine();
        }
        if (rb != null) rb.IsKinematic = false;
        fuelCanButton?.SetActive(false);
        fuel_Pnl?.SetActive(false);
        Audio.Volume = 1;
        Time.TimeScale = 1;
        Ads.Instance.In(Runtime)?.ResetMainBanners();
    }
}
