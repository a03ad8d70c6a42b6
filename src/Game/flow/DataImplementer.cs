using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Activates the car chosen in the garage ("CarNo") among the gameplay scene's drivable cars, one per car
/// of the car table; the named fields are the first seven of them.
/// </summary>
public sealed class DataImplementer : Component
{
    /// <summary>The drivable cars in garage order, set by the scene.</summary>
    public SceneObject?[] cars = [];
    public int carSelect;

    public SceneObject? firstCar => Car(1);
    public SceneObject? secondCar => Car(2);
    public SceneObject? thirdCar => Car(3);
    public SceneObject? fourthCar => Car(4);
    public SceneObject? fifthCar => Car(5);
    public SceneObject? sixthCar => Car(6);
    public SceneObject? seventhCar => Car(7);

    SceneObject? Car(int n) => n <= cars.Length ? cars[n - 1] : null;

    public override void Awake()
    {
        carSelect = Prefs.GetInt(PrefKeys.CarNo, 0);
        if (carSelect < 1 || carSelect > cars.Length) return;
        for (int i = 0; i < cars.Length; i++)
            if (i != carSelect - 1) cars[i]?.SetActive(false);
        cars[carSelect - 1]?.SetActive(true);
    }
}
