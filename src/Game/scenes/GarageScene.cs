using FareRush.Engine;

namespace FareRush;

public static class GarageScene
{
    public static void Build(Runtime rt)
    {
    }
}
