/*
 * Places nine character models in a simulated room and checks that each is visibly drawn while its
 * walk clip plays. The empty room is shot first and the filled one later from the same camera, so
 * a change around a character's spot shows that it was drawn there. The camera therefore has to be
 * in place before the first shot and stay put. The lists anims and spots are filled in the order
 * of cast, so one index means the same character in all three.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Platform.EngineDraw;

/// <summary>The nine characters from the assets, walking side by side in the simulated room, drawn with the character shader.</summary>
[Collection("window")]
public class CharacterGalleryWindowTests
{
    private readonly WindowFixture window;
    public CharacterGalleryWindowTests(WindowFixture window) => this.window = window;

    /// <summary>
    /// The letter selects the model asset; the type selects the rim colour and names the character
    /// in a failure message.
    /// </summary>
    private static readonly (string letter, string type)[] cast =
    {
        ("j", "rekrut"), ("o", "penyerbu"), ("g", "perisai"), ("r", "jitu"), ("m", "granat"),
        ("i", "medis"), ("d", "teknisi"), ("q", "siluman"), ("h", "juggernaut"),
    };

    [Fact]
    public void NineCharactersWalkInTheRoom()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        Engine.ResizeWindow(1280, 720);
        var world = new Node("ArWorld").Add<ArWorld>();
        TestEnv.Steps(1);
        var cam = world.Cam!;
        cam.Node.Position = new Vector3(0, 1.25f, -2.9f);
        cam.Node.LocalRotation = Rot.Euler(9, 0, 0);
        TestEnv.Steps(1);
        var empty = PngReader.Read(window.Shot("gallery-room-empty"));

        var anims = new List<Animation>();
        var spots = new List<Vector3>();
        for (int i = 0; i < cast.Length; i++)
        {
            var (letter, type) = cast[i];
            var model = Models.Load("Enemies/character-" + letter);
            Assert.NotNull(model);
            var inst = model!.Instantiate();
            // Spreads the row from x = -2.1 to 2.06 in steps of 0.52, with every second character
            // 0.12 farther from the camera.
            var at = new Vector3(-2.1f + 0.52f * i, 0, 0.2f + 0.12f * (i % 2));
            inst.LocalPosition = at;
            inst.LocalRotation = Rot.Euler(0, 200, 0);
            inst.LocalScale = new Vector3(0.85f);
            var rims = new List<MeshRenderer>();
            inst.GetAllInChildren(rims);
            foreach (var r in rims)
            {
                var m = new Material("Vantor/Character");
                // The texture is taken from the imported material, so this has to happen before
                // that material is replaced.
                m.SetTexture("_MainTex", r.Material!.GetTexture("baseColorTexture"));
                m.SetColor("_Rim", BotView.ColorOf(type));
                r.Material = m;
            }
            var anim = inst.Add<Animation>();
            foreach (var c in model.Clips) anim.AddClip(c, c.Name);
            anim.CrossFade("walk", 0.18f);
            // Starts each walk a ninth of the cycle after its neighbour's, so the characters show
            // different poses.
            anim["walk"]!.NormalizedTime = i / 9f;
            anims.Add(anim);
            // A point on the body, 0.935 above the floor; the 0.85 is the model's scale.
            spots.Add(at + new Vector3(0, 1.1f * 0.85f, 0));
        }
        TestEnv.Steps(20);
        var img = PngReader.Read(window.Shot("gallery-characters-walk"));
        Assert.All(anims, a => Assert.True(a.IsPlaying("walk")));
        foreach (var (p, i) in spots.Select((p, i) => (p, i)))
        {
            var s = Draw.At(cam, img, p);
            int changed = 0;
            // Samples 9 by 9 points, 3 pixels apart, around the projected spot. More than 60 of
            // the 81 must differ from the empty room, so a character that is missing or well off
            // its place fails.
            for (int dy = -12; dy <= 12; dy += 3)
                for (int dx = -12; dx <= 12; dx += 3)
                    if (!img.Get(s.x + dx, s.y + dy).Equals(empty.Get(s.x + dx, s.y + dy))) changed++;
            Assert.True(changed > 60, cast[i].type + " drawn at its place (" + changed + " of 81 pixels changed)");
        }
    }
}
