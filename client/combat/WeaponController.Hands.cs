/*
 * Builds the two hands out of cubes under a "Hands" node that belongs to the gun's holder.
 * BuildHands prepares the shared materials, derives both positions from the placed model's size
 * and calls Hand twice; Hand orients a node and fills it through Part. Hand uses the materials
 * without creating them, so EnsureHandMats must have run before it.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The box-built hands that hold the gun.</summary>
public sealed partial class WeaponController
{
    private static Material? sleeveMat, gloveMat, stripeMat, padMat;

    /// <summary>
    /// Each material is made once and shared, so rebuilding the hands on a weapon swap adds none;
    /// the stripe keeps the accent colour read at first use.
    /// </summary>
    private static void EnsureHandMats()
    {
        sleeveMat ??= new Material(Fx.SolidShader) { Color = new Vector4(0.42f, 0.46f, 0.32f, 1) };
        gloveMat ??= new Material(Fx.SolidShader) { Color = new Vector4(0.3f, 0.3f, 0.33f, 1) };
        stripeMat ??= new Material(Fx.SolidShader) { Color = Ui.Accent };
        padMat ??= new Material(Fx.SolidShader) { Color = new Vector4(0.13f, 0.13f, 0.15f, 1) };
    }

    /// <summary>Both hands under a new node "Hands": the right on the grip, the left on the grip (pistol) or the fore-end.</summary>
    public static Node BuildHands(Node holder, Vector3 size, string cls)
    {
        EnsureHandMats();
        var hands = new Node("Hands", holder);
        bool pistol = cls == "pistol";
        float y0 = -0.42f * size.Y;
        // PlaceModel leaves the model's rear at −0.15 of its length, so the grip lies 0.3 (pistol)
        // or 0.26 of the length ahead of that: for a rifle 0.45 long, z is about 0.05.
        float z0 = -0.15f * size.Z + (pistol ? 0.3f : 0.26f) * size.Z;
        Hand(hands, true, new Vector3(0.018f, y0, z0), new Vector3(0.35f, -0.55f, -0.75f), new Vector3(0.9f, 0.3f, 0));
        if (pistol)
            Hand(hands, false, new Vector3(-0.022f, y0 - 0.01f, z0 + 0.012f), new Vector3(-0.42f, -0.5f, -0.75f), new Vector3(-0.9f, -0.1f, 0.2f));
        else
            Hand(hands, false, new Vector3(-0.024f, -0.3f * size.Y, -0.15f * size.Z + 0.72f * size.Z), new Vector3(-0.3f, -0.55f, -0.78f), new Vector3(-0.9f, -0.2f, 0));
        return hands;
    }

    /// <summary>
    /// A near-zero vector becomes zero, as normalizing a zero one would give NaN.
    /// </summary>
    private static Vector3 Norm(Vector3 v) => v.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(v);

    /// <summary>One hand at <paramref name="at"/>, its forward along −armDir and its up along backUp.</summary>
    public static Node Hand(Node hands, bool right, Vector3 at, Vector3 armDir, Vector3 backUp)
    {
        var h = new Node(right ? "HandR" : "HandL", hands) { LocalPosition = at };
        h.LocalRotation = Rot.Look(-Norm(armDir), Norm(backUp));
        // Negative z runs back along the arm: the sleeve spans −0.35 to −0.05, where the first
        // glove box begins.
        Part(h, sleeveMat!, new Vector3(0, 0, -0.2f), new Vector3(0.064f, 0.062f, 0.3f));
        Part(h, stripeMat!, new Vector3(0, 0, -0.08f), new Vector3(0.068f, 0.066f, 0.014f));
        Part(h, gloveMat!, new Vector3(0, 0, -0.03f), new Vector3(0.054f, 0.052f, 0.04f));
        Part(h, gloveMat!, new Vector3(0, -0.004f, 0.022f), new Vector3(0.058f, 0.05f, 0.07f));
        Part(h, padMat!, new Vector3(0, 0.022f, 0.018f), new Vector3(0.05f, 0.008f, 0.05f));
        // Thumb offset and yaw change sign with the side, which makes the hands mirror images.
        var thumb = Part(h, gloveMat!, new Vector3(right ? -0.03f : 0.03f, 0.006f, 0.03f), new Vector3(0.016f, 0.016f, 0.05f));
        thumb.LocalRotation = Rot.Euler(0, right ? 18f : -18f, 0);
        return h;
    }

    /// <summary>A box part of a hand: a cube without collider named "hand-part".</summary>
    public static Node Part(Node parent, Material m, Vector3 pos, Vector3 scale)
    {
        var n = MeshRenderer.Primitive(PrimitiveType.Cube, "hand-part", m, parent);
        n.LocalPosition = pos;
        n.LocalScale = scale;
        return n;
    }
}
