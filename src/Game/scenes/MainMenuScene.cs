using FareRush.Engine;

namespace FareRush;

public static class MainMenuScene
{
    public static void Build(Runtime rt)
    {
    }
}
