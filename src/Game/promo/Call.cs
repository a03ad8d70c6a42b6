using FareRush.Engine;

namespace FareRush;

/// <summary>One promotion banner: invisible until its banner set is ready, then its app's image; a press opens the app.</summary>
public sealed class Call : Component
{
    public bool shown;
    public RawImage? adTex;
    public float timeOfUpdate;
    public int Slot_Number = 1;
    public bool isBackAd;

    public void FncBtnPress()
    {
    }
}
