/*
 * Writes generated characters and guns as .glb files, loads them back through Models and checks
 * structure, animation, orientation and drawing. Each test gets its own temporary folder, which
 * the constructor adds to the static Models.ExtraDirs and Dispose takes out again. Character and
 * the gun test go from design to file to loaded model, so writer and reader are tested together.
 * Another test leaves the temporary folder out and relies on assets already generated. Animation
 * is advanced by explicit TestEnv steps, so poses do not depend on real time.
 */
using System.Numerics;
using Vantor.Platform;
using Vantor.Tools;

namespace Vantor.Tests.Platform.EngineDraw;

/// <summary>glTF models as the generator writes them and the client reads them: node names, clips, facing, failures.</summary>
[Collection("window")]
public class ModelTests : IDisposable
{
    private readonly WindowFixture window;
    /// <summary>
    /// The random part keeps runs at the same time out of each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vantor-models-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before every one. Forget comes
    /// after the change to ExtraDirs, so that nothing looked up under the old list answers a later
    /// load.
    /// </summary>
    public ModelTests(WindowFixture window)
    {
        this.window = window;
        Directory.CreateDirectory(dir);
        Models.ExtraDirs.Add(dir);
        Models.Forget();
    }

    public void Dispose()
    {
        Models.ExtraDirs.Remove(dir);
        Models.Forget();
        // A file still in use must not turn a passed test into a failed one, so an IOException
        // only leaves the folder behind.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public static IEnumerable<object[]> Letters => Characters.All.Select(c => new object[] { c.letter });

    /// <summary>
    /// The load path is the file's path relative to the temporary folder, without the extension.
    /// Nothing here creates the Enemies subfolder, so the write depends on GlbWriter for it. A
    /// failed load throws, so callers can use the result without a null check.
    /// </summary>
    private Model Character(string letter)
    {
        var design = Characters.All.First(c => c.letter == letter).design;
        var (rig, pal, clips) = Characters.Build(design);
        var path = Path.Combine(dir, "Enemies", "character-" + letter + ".glb");
        GlbWriter.Write(path, rig, pal, clips);
        return Models.Load("Enemies/character-" + letter) ?? throw new InvalidOperationException("not loaded");
    }

    /// <summary>
    /// The full set a character must have, no more and no fewer. A clip added to the generator has
    /// to be added here, and the count of 7 in the generated assets test changes with it.
    /// </summary>
    private static readonly string[] clipNames = { "idle", "walk", "sprint", "attack-melee-right", "holding-right", "holding-right-shoot", "die" };

    [Theory]
    [MemberData(nameof(Letters))]
    public void ACharacterKeepsItsNodeNamesClipsAndTextureAndFacesForward(string letter)
    {
        using var env = new TestEnv();
        var m = Character(letter);
        var names = m.NodeNames().ToList();
        foreach (var n in new[] { "torso", "arm-right", "arm-left", "head" }) Assert.Contains(n, names);
        // Both sides are sorted, so the order of clips in the file does not matter.
        Assert.Equal(clipNames.OrderBy(x => x), m.Clips.Select(c => c.Name).OrderBy(x => x));
        var inst = m.Instantiate();
        Assert.Equal("character-" + letter, inst.Name);
        var arm = inst.FindDeep("arm-right")!;
        Assert.NotNull(arm.Get<MeshRenderer>());
        // its right arm on +x, its feet towards +z, about 1.75 m tall standing on the floor
        Assert.True(arm.Position.X > 0.15f && inst.FindDeep("arm-left")!.Position.X < -0.15f);
        var foot = inst.FindDeep("leg-right")!.Get<MeshRenderer>()!.WorldBounds;
        // Compares the reach in front of the origin with the reach behind it. A foot from z =
        // -0.10 to 0.20 passes, since 0.20 > 0.15; a symmetric one fails.
        Assert.True(foot.Max.Z > -foot.Min.Z + 0.05f, "the feet point forward: " + foot);
        var all = MeshRenderer.BoundsUnder(inst)!.Value;
        Assert.InRange(all.Min.Y, -0.01f, 0.01f);
        Assert.InRange(all.Max.Y, 1.6f, 2.1f);
        // front faces: (b − a) × (c − a) along the stored normal, as the primitives have it
        var mesh = arm.Get<MeshRenderer>()!.Mesh!;
        // Only the normal of each triangle's first corner is compared. A positive dot product
        // means winding and normal agree on which side is out.
        for (int t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mesh.Normals[mesh.Indices[t]]) > 0, "triangle " + t / 3 + " faces out");
        }
        var mat = arm.Get<MeshRenderer>()!.Material!;
        Assert.NotNull(mat.GetTexture("baseColorTexture"));
        Assert.Same(mat.GetTexture("baseColorTexture"), mat.Texture);
    }

    [Fact]
    public void ClipsPlayOnLayersWithMasksCrossFadesSpeedsAndClamps()
    {
        using var env = new TestEnv();
        var m = Character("j");
        var inst = m.Instantiate();
        var anim = inst.Add<Animation>();
        foreach (var c in m.Clips) anim.AddClip(c, c.Name);
        var armR = inst.FindDeep("arm-right")!; var legR = inst.FindDeep("leg-right")!;
        var hold = anim["holding-right"]!;
        // Layer and mixing transform are set before the clip starts. On its own layer its
        // cross-fade leaves the walk playing, and the mask limits it to the right arm.
        hold.Layer = 1;
        hold.AddMixingTransform(armR);
        anim["die"]!.Wrap = WrapMode.ClampForever;
        anim.CrossFade("walk", 0.18f);
        TestEnv.Steps(15);
        Assert.True(anim.IsPlaying("walk"));
        var legA = legR.LocalRotation;
        TestEnv.Steps(15);
        // The dot product of two unit quaternions is the cosine of half the angle between them:
        // 0.995 is about 11 degrees of swing, 0.999 about 5, and 0.9999 under 2, which counts as
        // standing still.
        Assert.True(Quaternion.Dot(legA, legR.LocalRotation) < 0.995f, "the walk swings the leg");

        // the arm layer holds the gun forward: the right arm points along +z, the leg keeps walking
        anim.CrossFade("holding-right", 0.12f);
        TestEnv.Steps(20);
        // The arm hangs along its local -y, so this is the direction it points in the world. A z
        // above 0.9 is within about 26 degrees of straight ahead.
        var armDir = Vector3.Normalize(armR.TransformDirection(-Vector3.UnitY));
        Assert.True(armDir.Z > 0.9f, "arm forward: " + armDir);
        var legB = legR.LocalRotation;
        TestEnv.Steps(10);
        Assert.True(Quaternion.Dot(legB, legR.LocalRotation) < 0.999f, "the leg still walks under the arm layer");
        Assert.True(anim.IsPlaying("walk") && anim.IsPlaying("holding-right"));

        // speed: at 0 the pose stops
        anim["walk"]!.Speed = 0;
        // Taken after the speed is set and before any step, so a single step of further walking
        // would show.
        var frozen = legR.LocalRotation;
        TestEnv.Steps(10);
        Assert.True(Quaternion.Dot(frozen, legR.LocalRotation) > 0.9999f);

        // die holds its last frame, lying on the back
        anim.Stop();
        anim.CrossFade("die", 0.08f);
        TestEnv.Steps(120);
        // An upright rig has Up.Y = 1; below 0.3 it leans more than 72 degrees.
        var up = inst.FindDeep("rig")!.Up;
        Assert.True(up.Y < 0.3f, "lying down: " + up);
        // ClampForever is what keeps the clip counted as playing after its end; the steps that
        // follow check that the last pose is held too.
        Assert.True(anim.IsPlaying("die"));
        var last = inst.FindDeep("rig")!.LocalRotation;
        TestEnv.Steps(30);
        Assert.True(Quaternion.Dot(last, inst.FindDeep("rig")!.LocalRotation) > 0.9999f);
    }

    [Fact]
    public void GunsPointTheirBarrelsAlongMinusZ()
    {
        using var env = new TestEnv();
        foreach (var letter in Guns.Letters.Append("m4a"))
        {
            var (rig, pal) = letter == "m4a" ? Guns.Rifle() : Guns.Blaster(letter);
            var path = Path.Combine(dir, "guns", letter + ".glb");
            GlbWriter.Write(path, rig, pal, Array.Empty<Clip>());
            var inst = Models.Load("guns/" + letter)!.Instantiate();
            var b = MeshRenderer.BoundsUnder(inst)!.Value;
            Assert.True(b.Size.Z > b.Size.X && b.Size.Z > b.Size.Y, letter + " is longest along z: " + b.Size);
            // the grip hangs below the back half, the muzzle is the front (−z) end
            var low = Lowest(inst);
            // The muzzle is at the smaller z, so the grip must have the larger one. The 2 cm allow
            // for a grip almost at the middle.
            Assert.True(low.Z > b.Center.Z - 0.02f, letter + ": grip behind the middle, at " + low);
        }
    }

    /// <summary>
    /// Finds the lowest vertex in world space, since each part has its own transform and local
    /// heights cannot be compared. On a tie the first vertex found stays. With no vertices the
    /// result keeps its y of float.MaxValue.
    /// </summary>
    private static Vector3 Lowest(Node inst)
    {
        var list = new List<MeshRenderer>();
        inst.GetAllInChildren(list);
        var best = new Vector3(0, float.MaxValue, 0);
        foreach (var r in list)
            foreach (var v in r.Mesh!.Vertices)
            {
                var w = r.Node.TransformPoint(v);
                if (w.Y < best.Y) best = w;
            }
        return best;
    }

    [Fact]
    public void AMissingOrCorruptFileLogsOneWarningAndGivesNothing()
    {
        using var env = new TestEnv();
        var warnings = new List<string>();
        Log.Subscribe((l, s) => { if (l == LogLevel.Warning) warnings.Add(s); });
        File.WriteAllBytes(Path.Combine(dir, "broken.glb"), new byte[] { 0x67, 0x6C, 0x54, 0x46, 2, 0, 0, 0, 99, 0, 0, 0, 1, 2, 3 });
        Assert.Null(Models.Load("broken"));
        // The repeated loads check that a failure is reported once: a second warning for the same
        // name would make Assert.Single fail.
        Assert.Null(Models.Load("broken"));
        Assert.Null(Models.Load("nowhere/none"));
        Assert.Null(Models.Load("nowhere/none"));
        Assert.Null(Models.Load("../escape"));
        Assert.Single(warnings, w => w.Contains("broken"));
        Assert.Single(warnings, w => w.Contains("nowhere/none"));
        Assert.Empty(Models.Clips("broken"));
    }

    [Fact]
    public void TheGeneratedAssetsAreFoundByTheGamesPaths()
    {
        // Leaves only the regular search places, so the files must come from the asset script and
        // not from this test. Dispose removes the folder again later, which then finds nothing.
        Models.ExtraDirs.Remove(dir);
        Models.Forget();
        using var env = new TestEnv();
        foreach (var (letter, _) in Characters.All)
            Assert.True(Models.Load("Enemies/character-" + letter) is { Clips.Count: 7 }, "character-" + letter + " (made by tools/setup-assets.sh)");
        foreach (var g in Guns.Letters) Assert.NotNull(Models.Load("Blasters/blaster-" + g));
        foreach (var p in new[] { "Weapons/m4a", "Props/crate-wide", "Props/crate-small", "Props/crate-medium" }) Assert.NotNull(Models.Load(p));
        foreach (var (letter, _) in Characters.All) Assert.NotNull(UiAssets.Find("Enemies/Previews/character-" + letter, ".png"));
    }

    /// <summary>A walking character on screen: its legs' pixels move between two moments of the clip.</summary>
    [Fact]
    public void AWalkingCharacterIsDrawnAndMoves()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var cam = Draw.Cam(new Vector3(0, 1, -2.6f));
        new Node("sun") { LocalEuler = new Vector3(50, 30, 0) }.Add<Light>();
        var m = Character("o");
        var inst = m.Instantiate();
        inst.LocalRotation = Rot.Euler(0, 90, 0); // side on: the legs swing across the picture
        var anim = inst.Add<Animation>();
        foreach (var c in m.Clips) anim.AddClip(c, c.Name);
        anim.Play("walk");
        // One step puts the first walk pose on the nodes before the first shot.
        TestEnv.Steps(1);
        var a = PngReader.Read(window.Shot("model-walk-a"));
        TestEnv.Steps(30);
        var b = PngReader.Read(window.Shot("model-walk-b"));
        int drawn = Draw.Count(a, c => Draw.Lit(c, 20));
        Assert.True(drawn > 5000, "the character covers the middle of the picture: " + drawn);
        int changed = 0;
        // Row 0 is the bottom of the picture. Row 300 is 60 rows under the middle, about 0.25 m
        // below the camera's height of 1 m at this distance, so the rows compared show the legs.
        for (int y = 0; y < 300; y++) for (int x = 0; x < a.Width; x++) if (!a.Get(x, y).Equals(b.Get(x, y))) changed++;
        Assert.True(changed > 500, "legs moved: " + changed + " pixels changed below the hips");
    }
}
