using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Keeps one panel in view at a time. The modal panels stand in layers, lowest first: the highest layer
/// shown covers every layer under it and the driving HUD (<see cref="beneath"/>), so no text of a panel
/// below shows through its shade. Covered panels stay active, so whoever owns them finds them as they
/// left them, and come back when the layer above closes. The tutorial is also kept off the big map.
/// </summary>
public sealed class PanelStack : Component
{
    public SceneObject[][] layers = [];
    /// <summary>The HUD: covered while any layer is up.</summary>
    public SceneObject[] beneath = [];
    /// <summary>The big map's panel, and what may never lie over it.</summary>
    public SceneObject? bigMap;
    public SceneObject[] clearOfBigMap = [];

    // Groups of our own beside any fade's, so a fade in and a cover never undo each other.
    readonly Dictionary<SceneObject, CanvasGroup> _covers = new();

    /// <summary>Adds what else lies under the panels (other canvases' HUD, the big map).</summary>
    public void AddBeneath(params SceneObject[] more) => beneath = [.. beneath, .. more];

    /// <summary>Index of the highest layer shown, or -1 while only the HUD is up.</summary>
    public int TopLayer
    {
        get
        {
            for (int i = layers.Length - 1; i >= 0; i--)
                foreach (var panel in layers[i])
                    if (panel.ActiveInHierarchy) return i;
            return -1;
        }
    }

    public override void LateUpdate()
    {
        int top = TopLayer;
        for (int i = 0; i < layers.Length; i++)
            foreach (var panel in layers[i]) Cover(panel, i < top);
        bool mapOpen = bigMap is { ActiveInHierarchy: true };
        foreach (var panel in beneath) Cover(panel, top >= 0 || (mapOpen && clearOfBigMap.Contains(panel)));
        foreach (var panel in clearOfBigMap)
            if (!beneath.Contains(panel)) Cover(panel, top >= 0 || mapOpen);
    }

    void Cover(SceneObject panel, bool covered)
    {
        if (!_covers.TryGetValue(panel, out var group))
        {
            if (!covered) return;
            group = panel.AddComponent(new CanvasGroup());
            _covers[panel] = group;
        }
        group.Alpha = covered ? 0 : 1;
        group.BlocksRaycasts = !covered;
    }

    /// <summary>True when the object is shown and nothing covers it or its parents.</summary>
    public static bool InView(SceneObject panel) => panel.ActiveInHierarchy && CanvasGroup.AlphaAt(panel) > 0.001f;
}
