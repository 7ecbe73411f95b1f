using System.Numerics;

namespace Vantor;

public partial class ArWorld
{
    /// <summary>One plane as the AR source reports it, in world coordinates. A copy per consumer.</summary>
    public readonly record struct Pl(string Id, int Align, uint Cls, Vector3 Pos, Vector3 Right, Vector2 Size, Vector3[] Boundary);

    /// <summary>Plane alignment codes of the AR framework (<see cref="Pl.Align"/>).</summary>
    public static class PlaneAlign
    {
        public const int None = 0;
        public const int HorizontalUp = 100;
        public const int HorizontalDown = 101;
        public const int Vertical = 200;
        public const int NotAxisAligned = 300;
    }

    /// <summary>Plane classification flags of the AR framework (<see cref="Pl.Cls"/>); 0 when it gives none.</summary>
    public static class PlaneCls
    {
        public const uint None = 0;
        public const uint Ceiling = 0x1;
        public const uint DoorFrame = 0x2;
        public const uint Floor = 0x4;
        public const uint WallArt = 0x8;
        public const uint WallFace = 0x10;
        public const uint WindowFrame = 0x20;
        public const uint Couch = 0x40;
        public const uint Seat = 0x80;
        public const uint SeatOfAnyType = 0xC0;
        public const uint Table = 0x100;
        public const uint InvisibleWallFace = 0x200;
        public const uint InnerWallFace = 0x400;
        public const uint Other = 0x80000000;
    }
}
