using Vantor.Platform;

namespace Vantor;

public sealed partial class ArWorld
{
    /// <summary>The shared base marker's image: what the marker page shows and the simulated room's marker wears.</summary>
    public const string MarkerImage = "Markers/vantor_anchor_s";

    private static Tex? markerTex;

    /// <summary>The marker image, loaded once; null when the asset is missing.</summary>
    public static Tex? MarkerTexture()
    {
        if (markerTex is { Destroyed: false }) return markerTex;
        var file = UiAssets.Find(MarkerImage, ".png");
        markerTex = file != null ? UiPng.Load(file) : null;
        return markerTex;
    }
}
