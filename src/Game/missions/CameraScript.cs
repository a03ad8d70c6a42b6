using FareRush.Engine;

namespace FareRush;

/// <summary>Turns its object around a target while the pointer is held and dragged sideways (a showroom view).</summary>
public sealed class CameraScript : Component
{
    public bool MouseClick;
    /// <summary>Degrees per unit of sideways pointer movement.</summary>
    public float cameraRotateSpeed = 5f;
    public Transform? RotateTarget;

    public override void Update()
    {
        if (Input.GetPointerDown()) MouseClick = true;
        if (Input.GetPointerUp())
        {
            // A release ends the drag; the movement of that frame, even of a press in the same frame, turns nothing.
            MouseClick = false;
            return;
        }
        if (MouseClick && RotateTarget != null)
            Transform.RotateAround(RotateTarget.Position, RotateTarget.Up, Input.GetAxis("Mouse X") * cameraRotateSpeed);
    }
}
