using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The weapon controller's use of the engine's models and ray casts.</summary>
public sealed partial class WeaponController
{
    /// <summary>
    /// The model asset path of a weapon definition: a "blaster…" model from the blaster family, any other
    /// named model and ballistic weapons the rifle (the pistol class a small blaster), else the default blaster.
    /// </summary>
    public static string TemplatePath(JsonValue? w, Func<string, bool>? exists = null)
    {
        exists ??= _ => true;
        var m = J.S(w, "model");
        if (m.Length > 0)
        {
            var p = m.StartsWith("blaster", StringComparison.Ordinal) ? "Blasters/" + m : "Weapons/m4a";
            if (exists(p)) return p;
        }
        if (J.S(w, "kind") == "ballistic")
        {
            var p = J.S(w, "cls") == "pistol" ? "Blasters/blaster-a" : "Weapons/m4a";
            if (exists(p)) return p;
        }
        return "Blasters/blaster-n";
    }

    /// <summary>The model of a weapon definition, by <see cref="TemplatePath"/> over the models present; null when even the default is missing.</summary>
    public static Model? TemplateFor(JsonValue? w) => Models.Load(TemplatePath(w, p => Models.Load(p) != null));

    private static Node? Instantiate(JsonValue w, Node parent) => TemplateFor(w)?.Instantiate(parent);

    private static void RemoveColliders(Node n) => BotView.RemoveColliders(n);

    private static bool RayHit(Vector3 o, Vector3 d, float range, out Vector3 hit)
    {
        bool any = Physics.Raycast(o, d, out var h, range, Physics.AllLayers, includeTriggers: true);
        hit = any ? h.Point : default;
        return any;
    }
}
