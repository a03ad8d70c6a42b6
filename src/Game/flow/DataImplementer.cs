using FareRush.Engine;

namespace FareRush;

/// <summary>Activates the car chosen in the garage ("CarNo", 1 to 7) among the gameplay scene's seven drivable cars.</summary>
public sealed class DataImplementer : Component
{
    public SceneObject? firstCar, secondCar, thirdCar, fourthCar, fifthCar, sixthCar, seventhCar;
    public int carSelect;

    /// <summary>The seven cars in garage order.</summary>
    public SceneObject?[] cars => [firstCar, secondCar, thirdCar, fourthCar, fifthCar, sixthCar, seventhCar];

    public override void Awake()
    {
        carSelect = Prefs.GetInt(PrefKeys.CarNo, 0);
        if (carSelect < 1 || carSelect > 7) return;
        var all = cars;
        for (int i = 0; i < all.Length; i++)
            if (i != carSelect - 1) all[i]?.SetActive(false);
        all[carSelect - 1]?.SetActive(true);
    }
}
