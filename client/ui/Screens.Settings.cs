using System.Globalization;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The settings card ("PENGATURAN"), opened from the home screen: one row per setting, each change kept at once.</summary>
public sealed partial class Screens
{
    public void SettingsPage()
    {
        var p = Panel(0.96f, true).Node;
        redraw = SettingsPage;
        BackBtn("Kembali", Home);
        Header("Pengaturan", "Tersimpan otomatis di komputer ini.");
        var card = Ui.Card(p, "OptionsCard", Ui.TC, Ui.TC, new Vector2(0, -170), new Vector2(OptionRows.CardWidth, 0), pivot: new Vector2(0.5f, 1));
        OptionList(new OptionRows(this, card));
        Ui.Text(p, "Keys", "F11: layar penuh  ·  F3: FPS  ·  Tab: lepas / ambil kursor saat bermain", 22, Ui.Dim, UiTextAnchor.MiddleCenter,
            Ui.BC, new Vector2(0, 60), new Vector2(1400, 30));
    }

    /// <summary>The rows of the settings card, top to bottom: one call each.</summary>
    private static void OptionList(OptionRows r)
    {
        r.Steps("Volume", "Volume", Options.VolumeSteps, Options.Volume, v => v.ToString(CultureInfo.CurrentCulture) + " %", v => Options.Volume = v);
        r.Toggle("Mute", "Senyap", Options.Muted, on => Options.Muted = on);
        r.Steps("Sens", "Sensitivitas mouse", Options.SensSteps, Options.SensPercent,
            v => (v / 100f).ToString("0.0#", CultureInfo.CurrentCulture) + "×", v => Options.SensPercent = v);
        r.Toggle("Invert", "Balik sumbu Y", Options.InvertY, on => Options.InvertY = on);
        r.Toggle("Full", "Layar penuh", Options.Fullscreen, on => Options.Fullscreen = on);
        r.Toggle("Fps", "Tampilkan FPS", Options.ShowFps, on => Options.ShowFps = on);
        r.Location();
    }

    /// <summary>The location card on a page of its own, back to the settings when a location is given.</summary>
    public void LocationSettingsPage()
    {
        Panel(0.94f, true);
        redraw = LocationSettingsPage;
        BackBtn("Kembali", SettingsPage);
        Title("Lokasi untuk misi", -60, 58);
        LocationCard(Parent, -170, SettingsPage);
    }

    /// <summary>
    /// The settings card's rows, laid top to bottom; the card grows with each. A row is its label on the left and
    /// its controls from <see cref="ControlX"/>; a change runs its action, then the page is built again to show it.
    /// </summary>
    public sealed class OptionRows
    {
        public const float CardWidth = 1160, RowWidth = 1080, Pitch = 92, Pad = 24, ControlX = 460;
        private readonly Screens screens;
        private readonly UiImage card;
        private int count;

        internal OptionRows(Screens screens, UiImage card)
        {
            this.screens = screens;
            this.card = card;
            Fit();
        }

        public Node Card => card.Node;

        /// <summary>
        /// A new row "Opt" + name with its label; returns the row (top-left pivot, <see cref="RowWidth"/> × <see cref="Pitch"/>)
        /// for the controls: anchored at its top left, from x = <see cref="ControlX"/>, centred at y = −Pitch / 2.
        /// </summary>
        public RectT Row(string name, string label)
        {
            if (count > 0)
                Ui.Image(card.Node, "Sep" + name, Ui.A(Ui.Line, 0.8f), Ui.TL, new Vector2(CardWidth / 2, -(Pad + Pitch * count)), new Vector2(RowWidth, 2));
            var row = Ui.Rect(card.Node, "Opt" + name, Ui.TL, Ui.TL, new Vector2((CardWidth - RowWidth) / 2, -(Pad + Pitch * count)),
                new Vector2(RowWidth, Pitch), new Vector2(0, 1));
            Ui.Text(row.Node, "L", label, 30, Ui.TextC, UiTextAnchor.MiddleLeft, Ui.TL, new Vector2(ControlX / 2, -Pitch / 2),
                new Vector2(ControlX - 20, 60));
            count++;
            Fit();
            return row;
        }

        /// <summary>Two chips, "Nyala" (node name + "On") and "Mati" (name + "Off").</summary>
        public void Toggle(string name, string label, bool on, Action<bool> set)
        {
            var row = Row(name, label).Node;
            Ui.Chip(row, name + "On", "Nyala", Ui.TL, new Vector2(ControlX + 90, -Pitch / 2), new Vector2(170, 58), on, () => Change(() => set(true)));
            Ui.Chip(row, name + "Off", "Mati", Ui.TL, new Vector2(ControlX + 275, -Pitch / 2), new Vector2(170, 58), !on, () => Change(() => set(false)));
        }

        /// <summary>One of a few values as chips side by side (node name + the value), the current one on; up to four fit.</summary>
        public void Choice(string name, string label, (string value, string text)[] options, string current, Action<string> set)
        {
            var row = Row(name, label).Node;
            float w = Math.Min(170, (RowWidth - ControlX - 10 * (options.Length - 1)) / Math.Max(options.Length, 1));
            for (int i = 0; i < options.Length; i++)
            {
                var (value, text) = options[i];
                Ui.Chip(row, name + value, text, Ui.TL, new Vector2(ControlX + 5 + w / 2 + (w + 10) * i, -Pitch / 2), new Vector2(w, 58),
                    value == current, () => Change(() => set(value)), 24);
            }
        }

        /// <summary>A value among <paramref name="steps"/>: "−" (name + "Down"), a bar (name + "Bar"), its text (name + "V"), "+" (name + "Up").</summary>
        public void Steps(string name, string label, int[] steps, int value, Func<int, string> text, Action<int> set)
        {
            var row = Row(name, label).Node;
            int at = Nearest(steps, value);
            int lo = steps[0], hi = steps[^1];
            var down = Ui.Chip(row, name + "Down", "−", Ui.TL, new Vector2(ControlX + 40, -Pitch / 2), new Vector2(72, 58), false,
                () => Change(() => set(steps[Math.Max(at - 1, 0)])), 34);
            down.Interactable = at > 0;
            var bar = Ui.Bar(row, name + "Bar", Ui.TL, new Vector2(ControlX + 250, -Pitch / 2), new Vector2(300, 16), Ui.Accent);
            bar.FillAmount = hi > lo ? Math.Clamp((float)(steps[at] - lo) / (hi - lo), 0f, 1f) : 1f;
            Ui.Text(row, name + "V", text(steps[at]), 30, Ui.TextC, UiTextAnchor.MiddleCenter, Ui.TL, new Vector2(ControlX + 470, -Pitch / 2),
                new Vector2(130, 50), UiFontStyle.Bold);
            var up = Ui.Chip(row, name + "Up", "+", Ui.TL, new Vector2(ControlX + 580, -Pitch / 2), new Vector2(72, 58), false,
                () => Change(() => set(steps[Math.Min(at + 1, steps.Length - 1)])), 34);
            up.Interactable = at < steps.Length - 1;
        }

        /// <summary>Where this computer stands for the missions (name + "V") and "UBAH" (name + "Edit") to the location card.</summary>
        public void Location()
        {
            var row = Row("Loc", "Lokasi misi").Node;
            var v = Ui.Text(row, "LocV", LocationLine(), 24, Ui.TextC, UiTextAnchor.MiddleLeft, Ui.TL, new Vector2(ControlX + 200, -Pitch / 2),
                new Vector2(400, 70));
            // a long place name shrinks to its box instead of running under the button
            v.BestFit = true;
            v.BestFitMin = 16;
            v.BestFitMax = 24;
            Ui.Chip(row, "LocEdit", "Ubah", Ui.TL, new Vector2(RowWidth - 95, -Pitch / 2), new Vector2(170, 58), false, screens.LocationSettingsPage, 24);
        }

        /// <summary>The index of the step closest to a stored value (one set by hand between the steps included).</summary>
        public static int Nearest(int[] steps, int value)
        {
            int best = 0;
            for (int i = 1; i < steps.Length; i++)
                if (Math.Abs(steps[i] - value) < Math.Abs(steps[best] - value)) best = i;
            return best;
        }

        private void Change(Action act)
        {
            act();
            screens.Redraw();
        }

        private void Fit()
        {
            var r = card.Node.Get<RectT>()!;
            r.SizeDelta = new Vector2(CardWidth, 2 * Pad + Pitch * count);
        }
    }
}
