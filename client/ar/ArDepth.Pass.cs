using System.Numerics;
using Vantor.Platform;

namespace Vantor;

public sealed partial class ArDepth
{
    public const string ShaderName = "Vantor/DepthOcclusion";
    /// <summary>The shader the pass looks up (tests ask for one that is not there).</summary>
    internal string PassShader = ShaderName;

    private FloatTex? tex;
    private Material? mat;
    private CommandBuffer? cmd;
    private Mesh? quad;
    private Camera? cmdCam;
    private int simUploaded = -1;
    private bool shaderMissing;

    internal Material? PassMaterial => mat;
    internal FloatTex? PassTexture => tex;

    /// <summary>Keeps the full-screen depth pass in step with the snapshot: it writes the measured depth
    /// after the opaque geometry, so virtual objects drawn later behind real surfaces fail the depth test.</summary>
    private void UpdatePass(ArWorld world, Camera cam)
    {
        bool on = (Active is Mode.Neural or Mode.Sim) && depth != null && SnapAge < MaxAge && Quality >= MinQuality
            && (world.LiveOccluders || world.FloorGuide);
        if (!on)
        {
            mat?.SetFloat("_ArDepthOn", 0);
            // an idle pass would still shade every pixel only to discard it: the buffer stays, empty
            cmd?.Clear();
            return;
        }
        if (mat == null)
        {
            if (shaderMissing) return;
            if (!Shaders.Exists(PassShader))
            {
                shaderMissing = true;
                Status = "shader kedalaman hilang";
                return;
            }
            mat = new Material(PassShader) { Name = "ArDepthOcclusion", DepthOnly = true, ZWrite = true, DoubleSided = true, RenderQueue = 2500, ScreenPass = true };
            quad = new Mesh { Name = "ArDepthQuad" };
            quad.Set(new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) },
                new[] { 0, 1, 2, 0, 2, 3 });
            cmd = new CommandBuffer("ArDepthOcclusion");
            cmdCam = cam;
            cam.AddCommandBuffer(CameraEvent.BeforeForwardAlpha, cmd);
        }
        // recorded depth is uploaded too: a replay hides bots behind the phone's surfaces as well
        if (tex == null || tex.Width != Width || tex.Height != Height)
        {
            tex?.Destroy();
            tex = new FloatTex(Width, Height) { Name = "ArDepthTex", PointFilter = true };
            simUploaded = -1;
        }
        if (simUploaded != Updates)
        {
            tex.SetData(depth);
            simUploaded = Updates;
        }
        if (cmd is { Count: 0 } && quad != null) cmd.DrawMesh(quad, Matrix4x4.Identity, mat);
        bool neural = Active == Mode.Neural;
        mat.SetTexture("_ArDepthTex", tex);
        // the renderer takes matrices in the row-vector form: transposed from the column form kept here
        mat.Matrices["_ArDepthDisplay"] = Matrix4x4.Transpose(snapDisplay);
        mat.Matrices["_ArDepthRot"] = Matrix4x4.Transpose(Mul(snapView, CamToWorldOf(cam)));
        mat.Vectors["_ArDepthProj"] = new Vector4(snapProj[0, 0], snapProj[1, 1], snapProj[0, 2], snapProj[1, 2]);
        mat.Vectors["_ArDepthParams"] = new Vector4(0.5f, neural ? 0.15f : 0.08f, neural ? 0.08f : 0.04f, displayW);
        mat.SetFloat("_ArDepthOn", 1);
    }

    private void DetachPass()
    {
        if (cmdCam != null && cmd != null) cmdCam.RemoveCommandBuffer(CameraEvent.BeforeForwardAlpha, cmd);
        cmdCam = null;
    }
}
