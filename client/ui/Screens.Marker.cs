using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The marker page: this display becomes the shared marker the other players scan.</summary>
public sealed partial class Screens
{
    public const string MarkerImage = ArWorld.MarkerImage;
    /// <summary>The marker's printed width on the display, millimetres.</summary>
    public const float MarkerMm = 70f;

    /// <summary>The marker's side in canvas units: 70 mm at the display's dpi (1102.36 pixels when it reports none).</summary>
    public static float MarkerSide(float dpi, float canvasScale)
    {
        float px = dpi > 0 ? dpi * MarkerMm / 25.4f : 1102.3623f;
        return px / (canvasScale > 0 ? canvasScale : 1f);
    }

    public void MarkerDisplay()
    {
        var p = Panel(1, false).Node;
        // the page's fill, opaque white: the marker needs its quiet zone around it
        if ((panel?.Find("Under") ?? panel)?.Get<UiImage>() is { } bg) bg.Color = Ui.White;
        float side = MarkerSide(Screen.Dpi, canvas.Scale);
        var r = Ui.Rect(p, "MarkerImg", Ui.C, Ui.C, Vector2.Zero, new Vector2(side, side));
        var raw = r.Node.Add<UiRawImage>();
        raw.RaycastTarget = false;
        raw.Texture = MarkerTex();
        raw.Enabled = raw.Texture != null;
        Ui.Text(p, "Hint", "Letakkan HP ini mendatar di lantai/meja. Pemain lain memindai penanda ini. Ketuk KEMBALI bila selesai.", 26,
            new Vector4(0, 0, 0, 1), UiTextAnchor.MiddleCenter, Ui.TC, new Vector2(0, -70), new Vector2(1500, 80));
        Ui.Btn(p, "Back", "Kembali", Ui.BC, new Vector2(0, 80), new Vector2(320, 84), Home, Ui.Style.Secondary, 28, "back");
    }

    /// <summary>The marker texture (the simulated room's marker wears the same image).</summary>
    public static Tex? MarkerTex() => ArWorld.MarkerTexture();
}
