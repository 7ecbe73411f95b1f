/*
 * Draws the hits that ShootAck reports on the bots' views.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

public partial class GameClient
{
    partial void ShowBotHit(int bot, bool shieldOnly, float amount, bool head, bool shieldStyle)
    {
        var view = View(bot);
        // A snapshot may already have removed the bot.
        if (view == null) return;
        view.Hit(shieldOnly);
        // Ties round to even: 12.5 becomes 12.
        Fx.I?.Damage(view.CenterLocal + Vector3.UnitY * 0.4f, (int)MathF.Round(amount), head, shieldStyle);
    }
}
