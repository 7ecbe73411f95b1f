using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The effects' use of the engine's particle and text components.</summary>
public sealed partial class Fx
{
    // one burst at time 0, then the object goes once its particles are dead
    private static void Emit(Node o, Material mat, Burst b)
    {
        var ps = o.Add<ParticleSystem>();
        ps.Stop(true);
        ps.Duration = 0.1f;
        ps.Loop = false;
        ps.PlayOnAwake = false;
        ps.StartLifetime = new MinMax(0.5f * b.Life, b.Life);
        ps.StartSpeed = new MinMax(0.35f * b.Speed, b.Speed);
        ps.StartSize = new MinMax(0.5f * b.Size, b.Size);
        ps.StartColor = b.Color;
        ps.GravityModifier = b.Gravity;
        ps.SimulationSpace = SimulationSpace.World;
        ps.StopAction = StopAction.Destroy;
        ps.MaxParticles = b.N + 4;
        ps.RateOverTime = 0;
        ps.Bursts.Clear();
        ps.Bursts.Add((0f, b.N));
        ps.ShapeRadius = 0.05f;
        ps.ColorOverLifetime = (Vector4.One, new Vector4(1, 1, 1, 0));
        ps.SizeOverLifetime = b.Additive ? new MinMax(1f, 0.2f) : new MinMax(0.6f, 1.6f);
        ps.Material = mat;
        if (b.Additive && b.Speed > 2)
        {
            ps.RenderMode = ParticleRenderMode.Stretch;
            ps.VelocityScale = 0.04f;
            ps.LengthScale = 1.2f;
        }
        else ps.RenderMode = ParticleRenderMode.Billboard;
        ps.Play();
    }

    // the UI font at size 64, centred, drawn with the font's own material
    private static Action<Vector4> DamageLabel(Node o, string text, float charSize, Vector4 col)
    {
        var tm = o.Add<TextMesh>();
        tm.Text = text;
        tm.Font = Ui.Font;
        tm.FontSize = 64;
        tm.CharacterSize = charSize;
        tm.Anchor = UiTextAnchor.MiddleCenter;
        tm.Alignment = TextAlignment.Center;
        tm.Color = col;
        return c => tm.Color = c;
    }
}
