using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Platform.EngineDraw;

/// <summary>Ray casts against box, sphere and capsule colliders: distance, point, normal, triggers, layers, order.</summary>
[Collection("window")]
public class PhysicsTests
{
    private readonly WindowFixture window;
    public PhysicsTests(WindowFixture window) => this.window = window;

    public static IEnumerable<object[]> Shapes => new[]
    {
        // shape, node position, node scale, ray origin, direction, expected distance, expected normal
        new object[] { "box", new Vector3(0, 0, 5), Vector3.One, Vector3.Zero, Vector3.UnitZ, 4.5f, -Vector3.UnitZ },
        new object[] { "box", new Vector3(0, 0, 5), new Vector3(1, 1, 4), Vector3.Zero, Vector3.UnitZ, 3f, -Vector3.UnitZ },
        new object[] { "box", new Vector3(3, 0, 0), Vector3.One, Vector3.Zero, Vector3.UnitX, 2.5f, -Vector3.UnitX },
        new object[] { "sphere", new Vector3(0, 0, 4), Vector3.One, Vector3.Zero, Vector3.UnitZ, 3.5f, -Vector3.UnitZ },
        new object[] { "sphere", new Vector3(0, 0, 4), new Vector3(2, 2, 2), Vector3.Zero, Vector3.UnitZ, 3f, -Vector3.UnitZ },
        // a bot's capsule: radius 0.28, height 1.75, centre at half height; hit from the side at chest height
        new object[] { "capsule", new Vector3(0, 0, 3), Vector3.One, new Vector3(0, 1.2f, 0), Vector3.UnitZ, 2.72f, -Vector3.UnitZ },
        // from above: the top cap at 1.75
        new object[] { "capsule", new Vector3(0, 0, 3), Vector3.One, new Vector3(0, 3, 3), -Vector3.UnitY, 1.25f, Vector3.UnitY },
        // low, through the lower cap (its centre 0.28 m up): half chord √(0.28² − 0.18²)
        new object[] { "capsule", new Vector3(0, 0, 3), Vector3.One, new Vector3(0, 0.1f, 0), Vector3.UnitZ, 3f - MathF.Sqrt(0.28f * 0.28f - 0.18f * 0.18f), Vector3.Zero },
    };

    private static Collider Make(string shape, Node n)
    {
        switch (shape)
        {
            case "box": return n.Add<BoxCollider>();
            case "sphere": return n.Add<SphereCollider>();
            default:
                var c = n.Add<CapsuleCollider>();
                c.Radius = 0.28f; c.Height = 1.75f; c.Center = new Vector3(0, 0.875f, 0);
                return c;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ARayHitsTheShapeAtTheRightDistanceWithItsNormal(string shape, Vector3 pos, Vector3 scale, Vector3 origin, Vector3 dir, float dist, Vector3 normal)
    {
        using var env = new TestEnv();
        var n = new Node(shape) { LocalPosition = pos, LocalScale = scale };
        var c = Make(shape, n);
        Assert.True(Physics.Raycast(origin, dir, out var hit, 100));
        Assert.Equal(dist, hit.Distance, 3);
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(dir) * dist, hit.Point) < 1e-4f, "point " + hit.Point);
        Assert.Same(c, hit.Collider);
        Assert.Same(n, hit.Node);
        if (normal != Vector3.Zero) Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, "normal " + hit.Normal);
        Assert.Equal(1f, hit.Normal.Length(), 3);
        // too short a ray, and the opposite way, miss
        Assert.False(Physics.Raycast(origin, dir, out _, dist - 0.01f));
        Assert.False(Physics.Raycast(origin, -dir, out _, 100));
    }

    [Fact]
    public void TurnedBoxesTriggersLayersAndOrderAreHonoured()
    {
        using var env = new TestEnv();
        var turned = new Node("turned") { LocalPosition = new Vector3(0, 0, 5), LocalRotation = Rot.Euler(0, 45, 0) };
        turned.Add<BoxCollider>();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100));
        Assert.Equal(5 - MathF.Sqrt(0.5f), h.Distance, 3); // a corner points at the ray

        var trigger = new Node("trigger") { LocalPosition = new Vector3(0, 0, 2) };
        var tc = trigger.Add<SphereCollider>();
        tc.IsTrigger = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100));
        Assert.Equal("turned", h.Node.Name);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100, includeTriggers: true));
        Assert.Equal("trigger", h.Node.Name);

        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100, includeTriggers: true);
        Assert.Equal(new[] { "trigger", "turned" }, all.Select(x => x.Node.Name));

        trigger.Layer = 5;
        Assert.Equal("turned", Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100, ~(1 << 5), includeTriggers: true).Single().Node.Name);
        turned.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100));
        tc.DestroySelf();
        Assert.Empty(Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100, includeTriggers: true));
        // a ray starting inside a sphere does not hit it
        new Node("around").Add<SphereCollider>().Radius = 2;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100));
    }

    /// <summary>Rays through the pixels of a drawn capsule hit its collider; rays through the background miss.</summary>
    [Fact]
    public void ACapsuleColliderCoversTheDrawnCapsule()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var cam = Draw.Cam(new Vector3(0, 1, -1));
        var n = MeshRenderer.Primitive(PrimitiveType.Capsule, "bot", Material.Unlit(new Vector4(1, 1, 1, 1)));
        n.LocalPosition = new Vector3(0.3f, 0.875f, 2.5f);
        n.LocalScale = new Vector3(0.56f, 0.875f, 0.56f); // primitive: diameter 1, height 2
        var c = n.Add<CapsuleCollider>();
        c.Radius = 0.5f; c.Height = 2f;
        var img = PngReader.Read(window.Shot("capsule-raycast"));
        int agree = 0, edge = 0, checkedPx = 0, hits = 0;
        for (int y = 40; y < 720; y += 23)
            for (int x = 20; x < 1280; x += 19)
            {
                bool drawn = Draw.Lit(img.Get(x, img.Height - 1 - y), 128);
                var (o, d) = cam.ScreenRay(x + 0.5f, y + 0.5f);
                bool hit = Physics.Raycast(o, d, out var h, 50);
                checkedPx++;
                if (hit) hits++;
                if (drawn == hit) { agree++; continue; }
                // only at the outline, where the tessellated mesh lies a little inside the true surface
                edge++;
            }
        Assert.True(hits > 60, "the capsule covers part of the picture: " + hits);
        Assert.True(agree > 0.99 * checkedPx, "rays and pixels agree at " + agree + " of " + checkedPx + " points (" + edge + " on the edge)");
    }
}
