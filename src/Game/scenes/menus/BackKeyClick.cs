using FareRush.Engine;

namespace FareRush;

/// <summary>The back key (Escape) presses the screen's way-back button, as a tap on it would.</summary>
public sealed class BackKeyClick : Component
{
    public override void Update()
    {
        if (Input.BackPressed) GetComponent<Button>()?.Click();
    }
}
