using Vantor.Platform;

namespace Vantor;

public sealed partial class ArDepth
{
    private Material? mat;

    /// <summary>Keeps the full-screen depth pass in step with the snapshot.</summary>
    private void UpdatePass(ArWorld world, Camera cam)
    {
        bool on = (Active is Mode.Neural or Mode.Sim) && depth != null && SnapAge < MaxAge && Quality >= MinQuality
            && (world.LiveOccluders || world.FloorGuide);
        if (!on)
        {
            mat?.SetFloat("_ArDepthOn", 0);
            return;
        }
    }

    private void DetachPass() { }
}
