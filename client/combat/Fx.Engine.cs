using System.Collections;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The effects' use of the engine's particle and text components.</summary>
public sealed partial class Fx
{
    private static void Emit(Node o, Material mat, Burst b)
    {
        Run(o, DestroyAfter(o, b.Life), "fx-sparks");
    }

    private static Action<Vector4> DamageLabel(Node o, string text, float charSize, Vector4 col)
    {
        return _ => { };
    }
}
