using Vantor.Platform;

namespace Vantor;

/// <summary>
/// On a desktop the left mouse button and Space are fire buttons: the mouse while the pointer is held for
/// looking, or away from the on-screen controls while it is free.
/// </summary>
public sealed partial class WeaponController
{
    private bool mouseFiring, keyFiring;

    private void DesktopTrigger()
    {
        if (!Input.GameKeys && !mouseFiring && !keyFiring) return;
        if (Input.MouseDown(0) && !mouseFiring && (Input.Captured || UiSystem.Raycast(Input.MousePosition) == null))
        {
            mouseFiring = true;
            if (!keyFiring) TriggerDown();
        }
        else if (mouseFiring && !Input.Mouse(0))
        {
            mouseFiring = false;
            if (!keyFiring) TriggerUp();
        }
        if (Input.KeyDown(KeyCode.Space) && !keyFiring)
        {
            keyFiring = true;
            if (!mouseFiring) TriggerDown();
        }
        else if (keyFiring && !Input.Key(KeyCode.Space))
        {
            keyFiring = false;
            if (!mouseFiring) TriggerUp();
        }
    }
}
