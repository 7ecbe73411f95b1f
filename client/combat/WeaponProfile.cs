using System.Numerics;

namespace Vantor;

/// <summary>The kind of shot effect a weapon draws when it fires.</summary>
public enum Shot { Bullet, Heavy, Pellets, Bolt, BigBolt, Laser, Rail, Beam, Arc, Ring, Rocket, Lob, Plasma }

/// <summary>
/// How one weapon's shot looks and feels: the effect drawn, its colour, width or size and visual speed,
/// the recoil kicks of the held model, the muzzle flash, the casing and the screen flash.
/// The defaults are the look of a weapon the client has no entry for.
/// </summary>
public sealed record WeaponProfile
{
    public Shot shot = Shot.Bullet;
    public Vector4 col = Vector4.One;
    /// <summary>Line width of tracer, laser and rail shots, metres.</summary>
    public float width = 0.02f;
    /// <summary>Size of projectile shots (bolt, ring, rocket, lob), metres.</summary>
    public float size = 0.05f;
    /// <summary>Travel speed of projectile shots, metres per second.</summary>
    public float visSpeed = 60f;
    public float kickUp = 0.05f;
    /// <summary>Backward recoil of the held model, metres.</summary>
    public float kickBack = 0.025f;
    /// <summary>Largest sideways recoil; each shot takes a random share in −1..1 of it.</summary>
    public float kickSide = 0.01f;
    public float flash = 1f;
    public Vector4 flashCol = new(1f, 0.85f, 0.5f, 1f);
    public bool casing;
    public bool screenFlash;
    public int pellets = 1;
}
