using FareRush.Engine;

namespace FareRush;

/// <summary>On a toggle: switches the tooltips between centre and corner placement for the next hover.</summary>
public sealed class toggle_showTooltipInCenterOfObject : Component
{
    public Toggle? toggle;

    public override void Start()
    {
        toggle = GetComponent<Toggle>();
        toggle?.OnValueChanged.AddListener(ValueChanged);
    }

    public void ValueChanged(bool value)
    {
        // A scene without tooltips has no setup to switch.
        if (TooltipSetup.instance.In(Runtime) is { } setup) setup.showTooltipInCenterOfObject = value;
    }
}
