using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The bot view's use of the engine's models, animation and colliders.</summary>
public sealed partial class BotView
{
    private static Node? LoadModel(string path, Node parent) => null;

    private void AttachCapsule(float r, float h, Vector3 c) { }
}
