/*
 * Builds a robot soldier from a Design as a tree of named nodes holding coloured boxes and
 * cylinders, together with its palette and animation clips. Build places the shared body first,
 * scaled by the design, then adds the parts its Extra asks for, and last hands the finished rig to
 * Clips. Clips finds the nodes again by name, so the names given to Kid and those passed to Find
 * must stay the same. Positions are relative to the parent node, with y up, the face towards +z
 * and the right side at negative x.
 */
using System.Numerics;
using static Vantor.Tools.Palette;

namespace Vantor.Tools;

/// <summary>
/// The nine low-poly robot soldiers: one shared skeleton of boxes ("rig" > "hips" > legs, "torso" >
/// "head", "arm-right", "arm-left"), proportions and add-ons per type, armour in the type's colour,
/// and the clips every character carries.
/// </summary>
internal static class Characters
{
    /// <summary>
    /// Picks more than the add-on: Build also tests it for the armour shade, head shape, visor
    /// height, shoulder pads and forearm blade. A value without a case in the switch, such as
    /// Visor, gets the common body alone.
    /// </summary>
    internal enum Extra { Visor, Crest, Shield, Antenna, Grenades, Medic, Tech, Hood, Heavy }

    /// <summary>
    /// Width scales the hips, legs and chest sideways, and Height scales the leg lengths and the
    /// heights at which hips and torso sit. The head and arm boxes keep their size, so a wide type
    /// looks heavier rather than merely enlarged.
    /// </summary>
    internal sealed record Design(string Type, Vector3 Color, float Width, float Height, Extra Extra);

    internal static readonly (string letter, Design design)[] All =
    {
        ("j", new Design("rekrut", new(0.25f, 0.85f, 1f), 1f, 1f, Extra.Visor)),
        ("o", new Design("penyerbu", new(1f, 0.55f, 0.15f), 1.15f, 1f, Extra.Crest)),
        ("g", new Design("perisai", new(0.35f, 0.55f, 1f), 1.2f, 1f, Extra.Shield)),
        ("r", new Design("jitu", new(0.75f, 0.4f, 1f), 0.9f, 1.04f, Extra.Antenna)),
        ("m", new Design("granat", new(0.45f, 1f, 0.35f), 1.05f, 0.97f, Extra.Grenades)),
        ("i", new Design("medis", new(0.9f, 1f, 0.95f), 0.95f, 1f, Extra.Medic)),
        ("d", new Design("teknisi", new(1f, 0.85f, 0.25f), 1f, 0.98f, Extra.Tech)),
        ("q", new Design("siluman", new(0.6f, 0.7f, 0.9f), 0.85f, 1.02f, Extra.Hood)),
        ("h", new Design("juggernaut", new(1f, 0.25f, 0.2f), 1.45f, 1.12f, Extra.Heavy)),
    };

    private static Quaternion E(float x, float y = 0, float z = 0) => Clip.E(x, y, z);

    public static (RNode rig, Palette pal, List<Clip> clips) Build(Design d)
    {
        // Shapes carry swatch numbers such as Team, not colours, so the same body code serves
        // every design and only this palette holds the type's own colour.
        var pal = new Palette(d.Color);
        float W = d.Width, H = d.Height;
        bool stealth = d.Extra == Extra.Hood;
        // armour plates in the type's colour, so that each reads as its type at a glance; the suit under them dark
        int armour = stealth ? TeamDark : Team;
        var rig = new RNode("rig", Vector3.Zero);
        // Hip height and leg length both grow with H, which keeps the soles near y = 0: 0.9H -
        // 0.02 - 0.84H - 0.04 is 0 at H = 1 and about 0.007 at H = 1.12.
        var hips = rig.Kid("hips", new Vector3(0, 0.9f * H, 0));
        hips.Geo.Box(new Vector3(0, -0.02f, 0), new Vector3(0.34f * W, 0.14f, 0.2f), Dark);
        hips.Geo.Box(new Vector3(0, -0.02f, 0.105f), new Vector3(0.12f * W, 0.1f, 0.02f), TeamDark);

        foreach (var (name, side) in new[] { ("leg-right", -1f), ("leg-left", 1f) })
        {
            // The node sits at the hip joint and its boxes hang below it, so turning the node
            // swings the whole leg.
            var leg = hips.Kid(name, new Vector3(side * 0.1f * W, -0.02f, 0));
            float k = H;
            leg.Geo.Box(new Vector3(0, -0.22f * k, 0), new Vector3(0.14f * W, 0.42f * k, 0.16f), armour);
            leg.Geo.Box(new Vector3(0, -0.45f * k, 0.02f), new Vector3(0.11f * W, 0.08f, 0.12f), Joint);
            leg.Geo.Box(new Vector3(0, -0.65f * k, 0), new Vector3(0.125f * W, 0.38f * k, 0.14f), Dark);
            leg.Geo.Box(new Vector3(0, -0.6f * k, 0.075f), new Vector3(0.09f * W, 0.22f * k, 0.02f), armour);
            leg.Geo.Box(new Vector3(0, -0.84f * k, 0.05f), new Vector3(0.13f * W, 0.08f, 0.25f), Joint);
        }

        // A child of the rig, not of the hips: moving the hips does not carry the torso, so a clip
        // that bobs the body must shift both.
        var torso = rig.Kid("torso", new Vector3(0, 0.95f * H, 0));
        // Depth follows width at a fifth of the rate. At W = 1.45 the chest is 0.638 wide but only
        // about 0.283 deep, against 0.44 and 0.26 at W = 1.
        float chestW = 0.44f * W, chestD = 0.26f * (0.8f + 0.2f * W);
        torso.Geo.Box(new Vector3(0, 0.12f, 0), new Vector3(chestW * 0.8f, 0.22f, chestD * 0.85f), TeamDark);
        torso.Geo.Box(new Vector3(0, 0.34f, 0), new Vector3(chestW, 0.26f, chestD), armour);
        torso.Geo.Box(new Vector3(0, 0.36f, chestD / 2 + 0.01f), new Vector3(chestW * 0.55f, 0.14f, 0.02f), Visor);
        torso.Geo.Box(new Vector3(0, 0.3f, -chestD / 2 - 0.05f), new Vector3(chestW * 0.6f, 0.26f, 0.1f), TeamDark);

        var head = torso.Kid("head", new Vector3(0, 0.5f, 0));
        head.Geo.Box(new Vector3(0, 0.03f, 0), new Vector3(0.09f, 0.08f, 0.09f), Joint);
        if (d.Extra == Extra.Heavy)
        {
            head.Geo.Cyl(new Vector3(0, 0.15f, 0), 0.15f, 0.2f, 1, armour, 10);
            head.Geo.Box(new Vector3(0, 0.15f, 0.13f), new Vector3(0.22f, 0.05f, 0.06f), Visor);
        }
        else if (stealth)
        {
            head.Geo.Box(new Vector3(0, 0.16f, -0.01f), new Vector3(0.22f, 0.24f, 0.25f), Dark);
            head.Geo.Box(new Vector3(0, 0.3f, -0.05f), new Vector3(0.16f, 0.08f, 0.18f), Dark);
            head.Geo.Box(new Vector3(0, 0.15f, 0.115f), new Vector3(0.16f, 0.025f, 0.03f), Visor);
        }
        else
        {
            head.Geo.Box(new Vector3(0, 0.16f, 0), new Vector3(0.22f, 0.22f, 0.24f), armour);
            head.Geo.Box(new Vector3(0, 0.16f, 0.115f), new Vector3(0.18f, d.Extra == Extra.Shield ? 0.08f : 0.05f, 0.03f), Visor);
            head.Geo.Box(new Vector3(0, 0.28f, 0), new Vector3(0.06f, 0.03f, 0.2f), TeamDark);
        }

        foreach (var (name, side) in new[] { ("arm-right", -1f), ("arm-left", 1f) })
        {
            // Placed from the chest's edge, so arms move outwards on wide types; 0.065 less the
            // upper arm's half width of 0.055 leaves a gap of 0.01.
            var arm = torso.Kid(name, new Vector3(side * (chestW / 2 + 0.065f), 0.42f, 0));
            arm.Geo.Box(new Vector3(0, -0.16f, 0), new Vector3(0.11f, 0.3f, 0.12f), armour);
            arm.Geo.Box(new Vector3(0, -0.33f, 0), new Vector3(0.09f, 0.06f, 0.1f), Joint);
            arm.Geo.Box(new Vector3(0, -0.47f, 0), new Vector3(0.1f, 0.24f, 0.11f), armour);
            arm.Geo.Box(new Vector3(side * 0.052f, -0.46f, 0), new Vector3(0.01f, 0.16f, 0.06f), Visor);
            arm.Geo.Box(new Vector3(0, -0.63f, 0.01f), new Vector3(0.085f, 0.09f, 0.1f), Joint);
            // Scales all three sides of the shoulder pad: a factor of 1.5 makes it 0.225 wide
            // instead of 0.15.
            float pad = d.Extra is Extra.Shield or Extra.Heavy ? 1.5f : d.Extra == Extra.Crest ? 1.25f : 1f;
            arm.Geo.Box(new Vector3(side * 0.01f, 0.0f, 0), new Vector3(0.15f * pad, 0.09f * pad, 0.16f * pad), TeamDark);
            // Negative side is the right arm, the one that swings in "attack-melee-right".
            if (d.Extra == Extra.Crest && side < 0)
                arm.Geo.Box(new Vector3(0, -0.55f, 0.09f), new Vector3(0.02f, 0.34f, 0.05f), Metal);
        }

        // Add-ons hang on the node they must move with. Offsets built on chestD / 2 start at the
        // chest's front or back face, so they stay attached when the width changes the depth.
        switch (d.Extra)
        {
            case Extra.Crest:
                // Three blocks from back to front at z = -0.07, 0 and 0.07, the middle one raised
                // by 0.02 to give an arched crest.
                for (int i = 0; i < 3; i++)
                    head.Geo.Box(new Vector3(0, 0.3f + 0.02f * (i == 1 ? 1 : 0), -0.07f + 0.07f * i), new Vector3(0.03f, 0.08f, 0.04f), Team, E(-15));
                break;
            case Extra.Shield:
                torso.Geo.Box(new Vector3(0, 0.2f, chestD / 2 + 0.02f), new Vector3(chestW * 0.9f, 0.12f, 0.03f), TeamDark);
                break;
            case Extra.Antenna:
                head.Geo.Cyl(new Vector3(0.07f, 0.42f, -0.08f), 0.008f, 0.36f, 1, Metal, 6);
                head.Geo.Cyl(new Vector3(-0.07f, 0.17f, 0.14f), 0.035f, 0.08f, 2, Visor, 10, capSw: Team);
                torso.Geo.Box(new Vector3(0, 0.05f, chestD / 2 - 0.02f), new Vector3(chestW * 0.7f, 0.34f, 0.03f), TeamDark);
                break;
            case Extra.Grenades:
                // Five grenades along the belt, from -0.14 * W to 0.14 * W, which stays within the
                // hip box's half width of 0.17 * W.
                for (int i = -2; i <= 2; i++)
                    hips.Geo.Cyl(new Vector3(i * 0.07f * W, -0.02f, 0.12f), 0.03f, 0.07f, 1, Team, 8, capSw: Accent);
                torso.Geo.Box(new Vector3(0, 0.3f, -chestD / 2 - 0.12f), new Vector3(chestW * 0.7f, 0.3f, 0.12f), TeamDark);
                torso.Geo.Cyl(new Vector3(-0.08f, 0.3f, -chestD / 2 - 0.2f), 0.04f, 0.26f, 1, Team, 8);
                torso.Geo.Cyl(new Vector3(0.08f, 0.3f, -chestD / 2 - 0.2f), 0.04f, 0.26f, 1, Team, 8);
                break;
            case Extra.Medic:
                // Two crossed bars form the cross. They start at 0.02 beyond the chest, right on
                // the front of the visor plate; any closer and the plate would hide them.
                torso.Geo.Box(new Vector3(0, 0.36f, chestD / 2 + 0.025f), new Vector3(0.12f, 0.04f, 0.01f), Red);
                torso.Geo.Box(new Vector3(0, 0.36f, chestD / 2 + 0.025f), new Vector3(0.04f, 0.12f, 0.01f), Red);
                torso.Geo.Box(new Vector3(0, 0.3f, -chestD / 2 - 0.13f), new Vector3(0.3f, 0.3f, 0.14f), White);
                // The pack's back face lies 0.2 behind the chest, and the second cross starts
                // exactly there.
                torso.Geo.Box(new Vector3(0, 0.3f, -chestD / 2 - 0.205f), new Vector3(0.14f, 0.045f, 0.01f), Red);
                torso.Geo.Box(new Vector3(0, 0.3f, -chestD / 2 - 0.205f), new Vector3(0.045f, 0.14f, 0.01f), Red);
                break;
            case Extra.Tech:
                torso.Geo.Box(new Vector3(0, 0.28f, -chestD / 2 - 0.12f), new Vector3(0.32f, 0.34f, 0.14f), TeamDark);
                // The mast spans 0.45 to 0.75 in height, from the top of the pack to just under
                // the centre of the dish.
                torso.Geo.Cyl(new Vector3(0.12f, 0.6f, -chestD / 2 - 0.12f), 0.01f, 0.3f, 1, Metal, 6);
                torso.Geo.Cyl(new Vector3(0.12f, 0.76f, -chestD / 2 - 0.12f), 0.07f, 0.02f, 2, Team, 10);
                head.Geo.Cyl(new Vector3(-0.05f, 0.17f, 0.13f), 0.03f, 0.04f, 2, Visor, 8, capSw: Accent);
                head.Geo.Cyl(new Vector3(0.05f, 0.17f, 0.13f), 0.03f, 0.04f, 2, Visor, 8, capSw: Accent);
                break;
            case Extra.Hood:
                torso.Geo.Box(new Vector3(0, 0.1f, -chestD / 2 - 0.02f), new Vector3(chestW * 0.9f, 0.7f, 0.03f), TeamDark, E(8));
                break;
            case Extra.Heavy:
                torso.Geo.Box(new Vector3(0, 0.3f, chestD / 2 + 0.03f), new Vector3(chestW * 0.8f, 0.3f, 0.06f), TeamDark);
                // Centred 0.07 out so that it stands proud of the breastplate, whose front ends at
                // 0.06.
                torso.Geo.Cyl(new Vector3(0, 0.32f, chestD / 2 + 0.07f), 0.06f, 0.03f, 2, Energy, 10, capSw: Visor);
                torso.Geo.Cyl(new Vector3(-0.12f, 0.5f, -chestD / 2 - 0.06f), 0.05f, 0.3f, 1, Metal, 8, capSw: Joint);
                torso.Geo.Cyl(new Vector3(0.12f, 0.5f, -chestD / 2 - 0.06f), 0.05f, 0.3f, 1, Metal, 8, capSw: Joint);
                break;
        }
        return (rig, pal, Clips(rig));
    }

    /// <summary>"idle", "walk", "sprint", "attack-melee-right", "holding-right", "holding-right-shoot", "die".</summary>
    internal static List<Clip> Clips(RNode rig)
    {
        // In the keys below, the first number is the time and the next three are turns about x, y
        // and z. Shift keys are offsets from the rest position, which lets one set of clips fit
        // every height. The looping clips end on their first pose, so that they repeat without a
        // jump.
        var hips = rig.Find("hips"); var torso = rig.Find("torso"); var head = rig.Find("head");
        var ar = rig.Find("arm-right"); var al = rig.Find("arm-left");
        var lr = rig.Find("leg-right"); var ll = rig.Find("leg-left");
        var list = new List<Clip>();
        list.Add(new Clip("idle")
            .Turn(torso, (0, 0, 0, 0), (1, 2.5f, 0, 0), (2, 0, 0, 0))
            .Turn(head, (0, 0, -6, 0), (1, 0, 6, 0), (2, 0, -6, 0))
            .Turn(ar, (0, 0, 0, -3), (1, -4, 0, -5), (2, 0, 0, -3))
            .Turn(al, (0, 0, 0, 3), (1, -4, 0, 5), (2, 0, 0, 3))
            .Shift(hips, (0, Vector3.Zero), (1, new Vector3(0, -0.01f, 0)), (2, Vector3.Zero)));
        // One full stride lasts T. Arm and leg on the same side take opposite signs, so each arm
        // swings with the opposite leg. The body rises twice per stride, at T / 4 and 3T / 4, when
        // the legs pass each other: for the walk that is 0.25 and 0.75. Hips and torso get the
        // same bob because neither is the other's parent; with different values they would drift
        // apart at the waist.
        Clip Gait(string name, float T, float leg, float arm, float lean, float bob)
        {
            return new Clip(name)
                .Turn(lr, (0, leg, 0, 0), (T / 2, -leg, 0, 0), (T, leg, 0, 0))
                .Turn(ll, (0, -leg, 0, 0), (T / 2, leg, 0, 0), (T, -leg, 0, 0))
                .Turn(ar, (0, -arm, 0, 0), (T / 2, arm, 0, 0), (T, -arm, 0, 0))
                .Turn(al, (0, arm, 0, 0), (T / 2, -arm, 0, 0), (T, arm, 0, 0))
                .Turn(torso, (0, lean, 4, 0), (T / 2, lean, -4, 0), (T, lean, 4, 0))
                .Shift(hips, (0, Vector3.Zero), (T / 4, new Vector3(0, bob, 0)), (T / 2, Vector3.Zero), (3 * T / 4, new Vector3(0, bob, 0)), (T, Vector3.Zero))
                .Shift(torso, (0, Vector3.Zero), (T / 4, new Vector3(0, bob, 0)), (T / 2, Vector3.Zero), (3 * T / 4, new Vector3(0, bob, 0)), (T, Vector3.Zero));
        }
        list.Add(Gait("walk", 1.0f, 26, 20, 3, 0.025f));
        list.Add(Gait("sprint", 0.62f, 46, 42, 14, 0.05f));
        // Raises the arm until 0.25, strikes down by 0.45 and is back at rest by 0.7, while the
        // torso twists one way and then the other behind the blow.
        list.Add(new Clip("attack-melee-right")
            .Turn(ar, (0, 0, 0, 0), (0.25f, -150, 0, -10), (0.45f, 15, 0, 5), (0.7f, 0, 0, 0))
            .Turn(torso, (0, 0, 0, 0), (0.25f, -4, 18, 0), (0.45f, 8, -20, 0), (0.7f, 0, 0, 0)));
        // Keys the right arm alone, near -85 so that it points forward; legs and torso get no keys
        // here.
        list.Add(new Clip("holding-right")
            .Turn(ar, (0, -84, 0, 0), (0.5f, -86, 0, 0), (1, -84, 0, 0)));
        // The recoil kicks the arm up by 10 within 0.05 and settles more slowly, back to -86,
        // which lies within the sway of "holding-right".
        list.Add(new Clip("holding-right-shoot")
            .Turn(ar, (0, -86, 0, 0), (0.05f, -96, 0, 0), (0.3f, -86, 0, 0)));
        // Ends lying down instead of returning to rest. The rig tips backwards about its origin at
        // the feet, goes slightly too far at -82 and settles at -80. The upward shift makes up for
        // the body's thickness, since parts behind the pivot turn downwards as it falls.
        list.Add(new Clip("die")
            .Turn(rig, (0, 0, 0, 0), (0.35f, -20, 0, 0), (0.8f, -82, 0, 0), (1.0f, -80, 0, 0))
            .Turn(ar, (0, 0, 0, 0), (0.8f, -150, 0, -30))
            .Turn(al, (0, 0, 0, 0), (0.8f, -140, 0, 30))
            .Turn(lr, (0, 0, 0, 0), (0.8f, -20, 0, 0))
            .Shift(rig, (0, Vector3.Zero), (0.8f, new Vector3(0, 0.08f, 0)), (1.0f, new Vector3(0, 0.06f, 0))));
        return list;
    }
}
