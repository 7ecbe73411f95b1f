using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// Draws a camera runs at a point of its frame (<see cref="Camera.AddCommandBuffer"/>): meshes with a
/// material and a model matrix (row-vector, local to world). A shader may ignore the matrices and place
/// the vertices itself (a full-screen pass with its quad in clip space).
/// </summary>
public sealed class CommandBuffer
{
    public string Name;
    internal readonly List<(Mesh mesh, Matrix4x4 matrix, Material material)> Draws = new();

    public CommandBuffer(string name = "commands") { Name = name; }

    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material) => Draws.Add((mesh, matrix, material));
    public void Clear() => Draws.Clear();
    public int Count => Draws.Count;
}
