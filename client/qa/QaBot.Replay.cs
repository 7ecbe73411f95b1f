/*
 * Runs a game whose world is fed by a recorded scan and judges how anchoring, the sending of the
 * map and the play that follows turn out. The scenario presses buttons through the shared click
 * helpers, times its steps by the recording's own clock, and hands what it saw to QaChecks. The
 * world must already hold a recording with frames when it starts. The recording's summary is
 * written in a finally, so a step that throws still leaves its figures.
 */
using System.Collections;
using Vantor.Platform;

namespace Vantor;

/// <summary>The replay scenario: the world runs from the scan log given with -replay.</summary>
public sealed partial class QaBot
{
    private IEnumerator ReplayScenario()
    {
        var w = W!;
        var rep = w.Replay;
        try
        {
            if (rep == null || rep.Frames.Count == 0)
                throw new QaFail("replay", "rekaman tidak ada / kosong: " + (Qa.Arg("-replay") ?? ""));
            yield return Click("min5");
            yield return Click("dmudah");
            yield return Click("LATIHAN SOLO");
            int taps = 0;
            // The limit follows the recording: one of 40 s is given 50 s to produce an anchor.
            double end = Time.RealD + rep.Duration + 10;
            while (!w.HasAnchor && !rep.Done && Time.RealD < end)
            {
                // A recording with an anchor event sets the anchor by itself; without one the bot
                // has to press the button, and the half-second pause keeps it from pressing on
                // each frame.
                if (!rep.HasAnchorEvent && Title == "PASANG MARKAS" && Btn("Act") is { } act && act.IsInteractable)
                {
                    UiSystem.Press(act.Node);
                    taps++;
                    yield return Wait.RealSeconds(0.5f);
                }
                yield return null;
            }
            bool anchored = w.HasAnchor;
            Check("putar ulang: jangkar", QaChecks.ReplayAnchor(anchored, rep.HasAnchorEvent, rep.Now, taps, w.AnchorHint ?? ""));
            Stat("replay.floorAtAnchor", Math.Round(w.FloorWorldY * 1000.0) / 1000.0);
            // JSON has no infinity or NaN, so -1 stands for a main floor that isn't known.
            Stat("replay.mainFloorY", float.IsFinite(w.MainFloorY) ? Math.Round(w.MainFloorY * 1000.0) / 1000.0 : -1);
            if (anchored)
            {
                float mapAt = rep.EventTime("map");
                // Without a "map" event the map goes half a second before the end, at 29.5 s of a
                // 30 s recording.
                float due = mapAt >= 0 ? mapAt : rep.Duration - 0.5f;
                yield return Until(() => rep.Now >= due || rep.Done, rep.Duration + 10, "waktu denah dikirim di rekaman");
                Shot("replay-pindai");
                var scan = w.Scan;
                Stat("replay.scan", F("lantai {0:0.0} m², benda {1}: {2} · HP {3:0.00} m di atas lantai",
                    scan.FloorArea, scan.Objects.Count, string.Join(", ", scan.Counts.Select(kv => kv.Key + " " + kv.Value)), w.PhoneHeight));
                if (Shown("Act")) yield return Click("Act", 5);
                double wait = Time.RealD + 15;
                while (!Playing && !RedInfo() && Time.RealD < wait) yield return null;
                Check("putar ulang: SELESAI PINDAI memberi respons", QaChecks.MapAnswered(Playing, RedInfo() ? TextNamed("I")?.Text ?? "" : null));
                if (Playing)
                {
                    // The rest of the recording plus 5 s: at 42 s of 60 this waits at most 23 s.
                    double until = Time.RealD + Math.Max(0, rep.Duration - rep.Now) + 5;
                    while (!rep.Done && Time.RealD < until && G?.State != "ended") yield return null;
                }
                Shot("replay-main");
            }
        }
        finally
        {
            if (rep != null)
            {
                var sum = rep.Summary();
                Stat("replay", sum);
                Marker("putar ulang selesai", Json.Serialize(sum));
            }
        }
        if (Shown("Exit") || Shown("Menu")) yield return ExitGame();
        else if (Shown("Cancel")) yield return Click("Cancel");
    }

    private static bool RedInfo()
    {
        var t = TextNamed("I");
        // Colour tells an error from ordinary information here, since both use the same text
        // element.
        return t != null && !string.IsNullOrWhiteSpace(t.Text) && Near(t.Color, Ui.Red);
    }

    /// <summary>
    /// Alpha is left out, so a half-faded red still matches.
    /// </summary>
    private static bool Near(System.Numerics.Vector4 a, System.Numerics.Vector4 b) =>
        MathF.Abs(a.X - b.X) < 0.02f && MathF.Abs(a.Y - b.Y) < 0.02f && MathF.Abs(a.Z - b.Z) < 0.02f;
}
