using System.Numerics;
using Vantor.Platform;

namespace Vantor;

public partial class GameClient
{
    /// <summary>The live view of bot <paramref name="id"/>, if it has one.</summary>
    private static BotView? ViewOf(int id)
    {
        var root = ArWorld.I?.Anchor;
        if (root == null) return null;
        var views = new List<BotView>();
        root.GetAllInChildren(views);
        foreach (var v in views)
            if (v.Id == id && v.Alive) return v;
        return null;
    }

    partial void ShowBotHit(int bot, bool shieldOnly, float amount, bool head, bool shieldStyle)
    {
        var view = ViewOf(bot);
        if (view == null) return;
        view.Hit(shieldOnly);
        Fx.I?.Damage(view.CenterLocal + Vector3.UnitY * 0.4f, (int)MathF.Round(amount), head, shieldStyle);
    }
}
