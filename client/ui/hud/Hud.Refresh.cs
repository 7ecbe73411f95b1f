using System.Globalization;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The HUD's numbers: rewritten from the player and game state when told to, never per frame.</summary>
public sealed partial class Hud
{
    /// <summary>What the HUD reads of the running game.</summary>
    public readonly record struct GameView(string State, int Wave, int WavesTotal, int Lives, float TimeLeft, float InterLeft,
        float[]? DropZone, bool NearCrate);

    private static CultureInfo Loc => CultureInfo.CurrentCulture;

    /// <summary>Re-reads the player state and the game state. Nothing happens without a player state.</summary>
    public void Refresh()
    {
        var me = App.I?.Me;
        if (me == null) return;
        Apply(me, App.I?.WeaponDef(me.WeaponId), ReadGame());
    }

    /// <summary>The game state as the session client mirrors it.</summary>
    private static GameView ReadGame()
    {
        var g = GameClient.I;
        if (g == null) return new GameView("none", 0, 0, 0, 0, 0, null, false);
        return ReadGame(g);
    }

    /// <summary>Writes every number of the HUD for a player state, its weapon definition and the game state.</summary>
    public void Apply(MeState me, JsonValue? w, GameView g)
    {
        // HP
        hpText.Text = me.Alive ? me.Hp.ToString(Loc) : "0";
        hpText.Color = me.Hp > 30 ? Ui.TextC : Ui.Red;
        hpFill.FillAmount = me.Alive ? Math.Clamp(me.Hp / 100f, 0f, 1f) : 0f;
        hpFill.Color = HpBarColor(me);

        // weapon card
        wName.Text = Ui.Up(J.S(w, "name"));
        bool energy = J.S(w, "kind") == "energy";
        wSlot.Text = (me.Slot == "secondary" ? "CADANGAN" : "UTAMA") + "  ·  " + (energy ? "ENERGI" : "BALISTIK");
        string id = me.WeaponId;
        if (id != picFor)
        {
            picFor = id;
            pic.Texture = WeaponPreview.Get(id);
            pic.Enabled = pic.Texture != null;
        }
        if (energy)
        {
            wAmmo.Text = me.Overheated ? "PANAS" : me.Heat.ToString(Loc) + "%";
            wMax.Text = me.Overheated ? "" : "panas";
            wBar.FillAmount = me.Heat / 100f;
            wBar.Color = me.Overheated ? Ui.Red : Vector4.Lerp(Ui.Cyan, Ui.Red, Math.Clamp(me.Heat / 100f, 0f, 1f));
            wAmmo.Color = me.Overheated ? Ui.Red : Ui.TextC;
        }
        else
        {
            wAmmo.Text = me.Reloading ? "…" : me.Ammo.ToString(Loc);
            wMax.Text = "/" + me.Mag.ToString(Loc);
            wBar.FillAmount = me.Mag <= 0 ? 1f : (float)me.Ammo / me.Mag;
            bool plenty = AmmoPlenty(me.Ammo, me.Mag);
            wBar.Color = plenty ? Ui.Accent : Ui.Red;
            wAmmo.Color = plenty ? Ui.TextC : Ui.Red;
        }
        reloadBtn.SetActive(!energy);
        badgeText.Text = me.Grenades.ToString(Loc);
        if (grenadeBtn.Get<UiButton>() is { } gb) gb.Interactable = me.Grenades > 0;

        // game
        timeText.Text = TimeText(g.TimeLeft);
        waveText.Text = WaveText(g.State, g.InterLeft, g.Wave, g.WavesTotal);
        var score = "SKOR " + me.Score.ToString(Loc) + "     KILL " + me.Kills.ToString(Loc);
        if (g.DropZone is { Length: >= 4 } dz) score += "     KARGO " + dz[3].ToString("0", Loc) + "%";
        scoreText.Text = score;
        lives.SetActive(g.Lives > 0);
        if (g.Lives > 0) livesText.Text = "NYAWA TIM  " + g.Lives.ToString(Loc);
        lootBtn.SetActive(g.NearCrate);
        state = g.State;
        nearCrate = g.NearCrate;
    }

    private string state = "none";
    private bool nearCrate;

    /// <summary>Red when down or at 30 or less, yellow up to 60, else white.</summary>
    public static Vector4 HpBarColor(MeState me) => me.Down || me.Hp <= 30 ? Ui.Red : me.Hp <= 60 ? Ui.Yellow : Ui.White;

    /// <summary>More than a quarter of the magazine left (whole-number quarter).</summary>
    public static bool AmmoPlenty(int ammo, int mag) => ammo > mag / 4;

    /// <summary>"m:ss" of the whole seconds left; "∞" without a time limit.</summary>
    public static string TimeText(float timeLeft)
    {
        if (!(timeLeft > 0)) return "∞";
        int s = (int)timeLeft;
        return (s / 60).ToString(Loc) + ":" + (s % 60).ToString("00", Loc);
    }

    public static string WaveText(string state, float interLeft, int wave, int total)
    {
        if (state == "intermission") return "JEDA  " + ((int)MathF.Ceiling(interLeft)).ToString(Loc) + " DTK";
        return "GELOMBANG " + wave.ToString(Loc) + (total > 0 ? "/" + total.ToString(Loc) : "");
    }
}
