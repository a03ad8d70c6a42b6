using FareRush.Engine;

namespace FareRush;

public static class SelectionScene
{
    public static void Build(Runtime rt)
    {
    }
}
