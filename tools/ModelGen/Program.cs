/*
 * Runs each generator in turn and hands its rig and palette to the writers, which create the
 * folders they need. A character's rig feeds both its GLB and its portrait, so the two show the
 * same model. Nothing is caught here, so an exception stops the run and leaves the files written
 * up to then.
 */
namespace Vantor.Tools;

/// <summary>
/// Writes the game's stand-in models under OUTDIR/Models (characters, guns, crates) and the character
/// portraits under OUTDIR/Enemies/Previews. Usage: ModelGen OUTDIR.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: ModelGen OUTDIR"); return 2; }
        var root = args[0];
        // Counts GLB files; portraits are not included.
        int n = 0;
        foreach (var (letter, design) in Characters.All)
        {
            var (rig, pal, clips) = Characters.Build(design);
            GlbWriter.Write(Path.Combine(root, "Models", "Enemies", "character-" + letter + ".glb"), rig, pal, clips);
            Portrait.Write(Path.Combine(root, "Enemies", "Previews", "character-" + letter + ".png"), rig, pal, 128);
            n++;
        }
        foreach (var letter in Guns.Letters)
        {
            var (rig, pal) = Guns.Blaster(letter);
            GlbWriter.Write(Path.Combine(root, "Models", "Blasters", "blaster-" + letter + ".glb"), rig, pal, Array.Empty<Clip>());
            n++;
        }
        {
            // The bare block limits the scope of rig and pal, which would otherwise clash with the
            // same names inside the loops.
            var (rig, pal) = Guns.Rifle();
            GlbWriter.Write(Path.Combine(root, "Models", "Weapons", "m4a.glb"), rig, pal, Array.Empty<Clip>());
            n++;
        }
        foreach (var (name, size) in Crates.All)
        {
            var (rig, pal) = Crates.Build(name, size);
            GlbWriter.Write(Path.Combine(root, "Models", "Props", name + ".glb"), rig, pal, Array.Empty<Clip>());
            n++;
        }
        Console.WriteLine(n + " models written to " + Path.Combine(root, "Models"));
        return 0;
    }
}
