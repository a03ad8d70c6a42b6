using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Pans a top-down map camera when the pointer drags across this UI element: the map follows the
/// pointer, kept inside the city's bounds.
/// </summary>
public sealed class MapDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Camera? MapCamera;
    public float DragSpeed = 1f;
    /// <summary>Largest distance from the origin the camera may pan to, on each axis.</summary>
    public float Bounds = 320f;
    public bool Dragging { get; private set; }

    public void OnBeginDrag(PointerEventData data) => Dragging = true;
    public void OnEndDrag(PointerEventData data) => Dragging = false;

    public void OnDrag(PointerEventData data)
    {
        if (MapCamera == null) return;
        var rect = GetComponent<RectTransform>();
        float pixelsHigh = rect != null ? rect.ScreenRect.H : Device.ScreenHeight;
        if (pixelsHigh <= 0) return;
        float size = MapCamera.Orthographic ? MapCamera.OrthographicSize : 50f;
        float worldPerPixel = 2f * size / pixelsHigh * DragSpeed;
        // Screen right is east (+X) and screen up is north (+Z); pointer y grows downwards.
        var p = MapCamera.Transform.Position + new Vector3(-data.Delta.X * worldPerPixel, 0, data.Delta.Y * worldPerPixel);
        p.X = Math.Clamp(p.X, -Bounds, Bounds);
        p.Z = Math.Clamp(p.Z, -Bounds, Bounds);
        MapCamera.Transform.Position = p;
    }
}
