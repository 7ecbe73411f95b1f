/*
 * Finds buttons and texts by name, waits for them, presses them and turns the AR camera, for the
 * scenarios to build on. Lookups are made afresh from the live UI tree, so a result is good for
 * the current frame and has to be fetched again after a yield. The waiting coroutines poll once
 * per frame and throw QaFail with the screen's text when time runs out. Press acts at once and
 * without a record, which BackHome needs because it must cope with whatever page is showing.
 */
using System.Collections;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The play-through's hands and eyes: buttons by name, waits, screen text and camera turns.</summary>
public sealed partial class QaBot
{
    /// <summary>The first active, enabled button of that name on a showing canvas.</summary>
    public static UiButton? Btn(string name)
    {
        foreach (var n in UiSystem.FindAll(name))
        {
            var b = n.Get<UiButton>();
            // A button that is there but not interactable still counts, so Shown is true for it;
            // Usable adds that test.
            if (b != null && b.Enabled && n.Active) return b;
        }
        return null;
    }

    /// <summary>The last active, enabled text of that name on a showing canvas.</summary>
    public static UiText? TextNamed(string name)
    {
        UiText? found = null;
        foreach (var n in UiSystem.FindAll(name))
        {
            var t = n.Get<UiText>();
            if (t != null && t.Enabled && n.Active) found = t;
        }
        return found;
    }

    /// <summary>Every active, non-empty text on screen joined by " | ", line breaks as blanks.</summary>
    public static string AllText()
    {
        var parts = new List<string>();
        foreach (var c in UiSystem.Canvases)
        {
            if (!c.Showing) continue;
            Collect(c.Node, parts);
        }
        return string.Join(" | ", parts);
    }

    private static void Collect(Node n, List<string> into)
    {
        // The node's own flag is enough, because the walk never goes below an inactive parent.
        if (!n.ActiveSelf || n.Destroyed) return;
        var t = n.Get<UiText>();
        if (t != null && t.Enabled)
        {
            var s = t.RichText ? UiRichText.Strip(t.Text ?? "") : t.Text ?? "";
            if (!string.IsNullOrWhiteSpace(s)) into.Add(LayoutCheck.Flat(s));
        }
        foreach (var ch in n.Children) Collect(ch, into);
    }

    private static bool Usable(UiButton b) => b.Alive && b.Enabled && b.Node.Active && b.IsInteractable;

    public IEnumerator WaitBtn(string name, float timeout, bool interactable = true)
    {
        double end = Time.RealD + timeout;
        while (true)
        {
            var b = Btn(name);
            // The button is tested before the clock, so one that is already there passes even with
            // a timeout of 0.
            if (b != null && (!interactable || Usable(b))) yield break;
            if (Time.RealD > end)
                throw new QaFail("tunggu-tombol:" + name, F("tombol '{0}' tidak muncul/aktif dalam {1}s. Teks layar: {2}", name, timeout, AllText()));
            yield return null;
        }
    }

    public IEnumerator Click(string name, float timeout = 15f)
    {
        yield return WaitBtn(name, timeout);
        yield return Wait.RealSeconds(0.25f);
        // Looked up again, since the page may have been rebuilt or the button disabled during the
        // pause; the one WaitBtn saw could be gone.
        var b = Btn(name);
        if (b == null || !Usable(b)) throw new QaFail("klik:" + name, "tombol hilang sebelum diklik");
        UiSystem.Press(b.Node);
        Step("klik " + name, true, "", KindAction);
        // Gives the page time to react before the caller's next step; with the pause before the
        // press, a click takes at least 0.6 s.
        yield return Wait.RealSeconds(0.35f);
    }

    public IEnumerator Until(Func<bool> cond, float timeout, string what)
    {
        double end = Time.RealD + timeout;
        // The condition is tested before the time limit and then once per frame, so it should be
        // cheap and free of side effects.
        while (!cond())
        {
            if (Time.RealD > end)
                throw new QaFail("tunggu:" + what, F("'{0}' tidak terjadi dalam {1}s. Teks layar: {2}", what, timeout, AllText()));
            yield return null;
        }
    }

    /// <summary>Types into the input field of that name and confirms it; false when there is none.</summary>
    public static bool Type(string field, string text) => UiSystem.TypeInto(field, text);

    public static bool Shown(string name) => Btn(name) != null;

    private static Camera? Cam => ArWorld.I?.Cam;

    /// <summary>Turns the AR camera to look at a world point over <paramref name="sec"/> seconds.</summary>
    public IEnumerator LookAt(Vector3 point, float sec)
    {
        var cam = Cam;
        if (cam == null) yield break;
        bool control = Input.PlayerControl;
        Input.PlayerControl = false;
        try
        {
            var from = cam.Node.Rotation;
            var d = point - cam.Node.Position;
            // Closer than 1 mm (the length is squared) there is no direction to look in, and
            // normalizing a zero vector would give NaN. The finally still restores control.
            if (d.LengthSquared() < 1e-6f) yield break;
            var to = Rot.Look(Vector3.Normalize(d));
            float t = 0;
            while (t < sec)
            {
                t += Time.Dt;
                // Blends from the fixed starting rotation, so the turn is even: 0.3 s into a turn
                // of 0.6 s it is halfway.
                cam.Node.Rotation = Quaternion.Slerp(from, to, Math.Clamp(sec <= 0 ? 1 : t / sec, 0, 1));
                yield return null;
            }
            // Ends exactly on the target, and does the whole turn when sec is 0 and the loop never
            // runs.
            cam.Node.Rotation = to;
        }
        finally { Input.PlayerControl = control; }
    }

    /// <summary>One frame's turn of the camera towards a world point (spherical, by <paramref name="rate"/> × frame time).</summary>
    private static void TurnTowards(Vector3 point, float rate)
    {
        var cam = Cam;
        if (cam == null) return;
        var d = point - cam.Node.Position;
        if (d.LengthSquared() < 1e-6f) return;
        // Covers a share of what is left, so the turn slows as it closes in: a rate of 6 at 60
        // frames per second takes a tenth each frame.
        cam.Node.Rotation = Quaternion.Slerp(cam.Node.Rotation, Rot.Look(Vector3.Normalize(d)), Math.Clamp(rate * Time.Dt, 0, 1));
    }

    /// <summary>Degrees between the camera's forward and the direction to a world point.</summary>
    private static float AimError(Vector3 point)
    {
        var cam = Cam;
        // No camera counts as facing the opposite way, so a caller waiting for a small error
        // doesn't take it as aimed.
        if (cam == null) return 180;
        var d = point - cam.Node.Position;
        if (d.LengthSquared() < 1e-6f) return 0;
        float c = Vector3.Dot(Vector3.Normalize(d), cam.Node.Forward);
        // Rounding can push the dot product just past 1, where Acos gives NaN, hence the clamp. A
        // product of 0.5 gives 60 degrees.
        return MathF.Acos(Math.Clamp(c, -1, 1)) * 180f / MathF.PI;
    }

    public IEnumerator BackHome()
    {
        if (!Shown("LATIHAN SOLO"))
        {
            if (Shown("Menu")) { Press("Menu"); yield return Wait.RealSeconds(0.5f); }
            else if (Shown("Exit"))
            {
                Press("Exit");
                yield return Wait.RealSeconds(0.2f);
                // Exit may take a second press before the game is left, so it is pressed again if
                // it still shows.
                if (Shown("Exit")) Press("Exit");
                yield return Wait.RealSeconds(0.5f);
            }
            else if (Shown("Back")) Press("Back");
            else if (Shown("Cancel")) Press("Cancel");
            else if (Shown("Leave")) { Press("Leave"); yield return Wait.RealSeconds(0.5f); }
            double end = Time.RealD + 10;
            while (!Shown("LATIHAN SOLO") && Time.RealD < end) yield return null;
            if (!Shown("LATIHAN SOLO"))
            {
                // Recorded as a failure but not thrown: the home screen is then opened directly,
                // so that whatever follows has a known starting point.
                Step("kembali-ke-menu", false, "tidak bisa kembali ke menu. Teks layar: " + AllText());
                Screens.I?.Home();
                yield return Wait.RealSeconds(0.5f);
            }
        }
    }

    private static void Press(string name)
    {
        // Does nothing when the button is missing, and doesn't ask whether it is interactable.
        var b = Btn(name);
        if (b != null) UiSystem.Press(b.Node);
    }

    public IEnumerator ExitGame()
    {
        if (Shown("Menu")) Press("Menu");
        else
        {
            Press("Exit");
            yield return Wait.RealSeconds(0.2f);
            if (Shown("Exit")) Press("Exit");
        }
        // Stricter than BackHome: if the menu doesn't come within 8 s this throws, because leaving
        // the game is itself under test.
        yield return Until(() => Shown("LATIHAN SOLO"), 8, "keluar dari permainan ke menu");
        yield return null;
        // Checked a frame after the menu shows; without a weapon controller the gun counts as
        // gone.
        Check("keluar dari permainan", QaChecks.GunGone(WeaponController.I?.Visible ?? false));
    }
}
