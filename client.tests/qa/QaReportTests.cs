/*
 * Runs one QaBot through passed and failed checks, an action and a marker, then reads back the
 * qa_report.json it wrote. Member names are compared in order, so adding, renaming or moving a
 * member of the report breaks this test.
 */
using Vantor.Platform;

namespace Vantor.Tests.QaTests;

/// <summary>The report's steps: the members every step has, and the kind added to them.</summary>
public class QaReportTests
{
    [Fact]
    public void EveryStepHasItsKindAfterThePartsMembers()
    {
        // The random suffix gives each run its own output folder.
        using var env = new TestEnv("-qa", "errors", "-qaout", Path.Combine(Path.GetTempPath(), "vantor-qa-" + Guid.NewGuid().ToString("N")[..8]));
        // the bot is made but never stepped: its scenarios do not run
        var bot = new Node("QaBot").Add<QaBot>();
        try
        {
            bot.Check("kode co-op salah ditolak", QaChecks.Refused("Kode sesi tidak ditemukan", QaChecks.NoSession));
            bot.Check("room campuran salah ditolak", QaChecks.Refused("Server tidak menjawab. Coba lagi.", QaChecks.NoRoom));
            bot.Step("klik Join", true, "", QaBot.KindAction);
            bot.Marker("config", "26 senjata");
            bot.Write(false);
            var report = Json.Parse(File.ReadAllText(Path.Combine(bot.OutDir, "qa_report.json")))!;
            Assert.Equal(new[] { "final", "seconds", "passed", "failed", "errorCount", "warningCount", "fps", "shots", "stats", "weapons", "steps", "errors" },
                report.Members.Keys);
            // Actions and markers count as passed too: one good check, the click and the marker
            // make 3, the refused room makes the 1 failure.
            Assert.Equal(3, J.I(report, "passed"));
            Assert.Equal(1, J.I(report, "failed"));
            var steps = J.A(J.G(report, "steps"));
            Assert.All(steps, s => Assert.Equal(new[] { "t", "scenario", "step", "ok", "note", "kind" }, s!.Members.Keys));
            Assert.Equal(new[] { "check", "check", "action", "marker" }, steps.Select(s => J.S(s, "kind")));
            Assert.Equal(new[] { true, false, true, true }, steps.Select(s => J.B(s, "ok")));
        }
        finally
        {
            bot.Node.Destroy();
            // A folder that cannot be deleted because of an IOException must not fail a test that
            // has passed.
            try { Directory.Delete(bot.OutDir, true); } catch (IOException) { }
        }
    }
}
