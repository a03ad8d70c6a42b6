namespace FareRush.Engine;

/// <summary>
/// A panel that owns the confirm and back keys while it is the topmost one shown: its default and
/// cancel buttons answer Enter and Escape, and nothing under it does. It counts only while it takes the
/// pointer (its own graphic is a raycast target and no canvas group above shuts it off), so a notice
/// that lets clicks through lets the keys through too.
/// </summary>
public sealed class DialogPanel : Component
{
    /// <summary>
    /// On top, the panel keeps Enter and Escape even when it has no button for them (yet): a full-screen
    /// ad whose close button is still counting down must not let the back key reach the screen below.
    /// </summary>
    public bool HoldsKeys;

    /// <summary>True when the panel is shown and takes the pointer.</summary>
    public bool Takes =>
        IsActiveAndEnabled && GetComponent<Graphic>() is { RaycastTarget: true, Enabled: true }
        && CanvasGroup.BlocksAt(Object) && CanvasGroup.InteractableAt(Object);
}

/// <summary>Which key a marked button answers: Enter for the default, Escape for the cancel.</summary>
public enum ButtonRole { Default, Cancel }
