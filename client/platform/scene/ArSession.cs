using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// The device's AR framework: session state, camera permission and the managers (origin, planes,
/// ray casts, tracked images, anchors, point clouds, meshes, camera frames). A desktop has no AR
/// framework, so every manager is missing and every consumer takes its missing-manager path; the
/// simulated room and replayed scan logs stand in for it.
/// </summary>
public static class ArSession
{
    /// <summary>Session states, in the order of the framework's start-up.</summary>
    public enum State
    {
        None = 0, Unsupported = 1, CheckingAvailability = 2, NeedsInstall = 3, Installing = 4,
        Ready = 5, SessionInitializing = 6, SessionTracking = 7,
    }

    /// <summary>Tracking states of trackables (planes, images).</summary>
    public const int TrackingNone = 0, TrackingLimited = 1, TrackingTracking = 2;

    /// <summary>What a ray cast may hit.</summary>
    [Flags]
    public enum Trackables { None = 0, PlaneWithinPolygon = 1, PlaneEstimated = 2, FeaturePoint = 4 }

    /// <summary>Whether this is a phone with an AR framework (a desktop is not).</summary>
    public static bool IsPhone => false;

    /// <summary>The running session, or nothing.</summary>
    public static ISession? Session => null;
    public static IOrigin? Origin => null;
    public static IPlanes? Planes => null;
    public static IRaycaster? Raycaster => null;
    public static IImages? Images => null;
    public static IAnchors? Anchors => null;
    public static IPointClouds? Points => null;
    public static IMeshes? Meshes => null;

    /// <summary>A platform without a permission model has the camera already.</summary>
    public static bool HasCameraPermission => true;
    public static void RequestCameraPermission() { }

    public interface ISession
    {
        State State { get; }
        /// <summary>The framework's availability check; runs across frames until the state is known.</summary>
        System.Collections.IEnumerator CheckAvailability();
        /// <summary>The framework's install step; runs across frames until the install is over (done or refused).</summary>
        System.Collections.IEnumerator Install();
    }

    public interface IOrigin
    {
        Camera? Camera { get; }
        ICameraFrames? CameraFrames { get; }
    }

    /// <summary>One plane as the framework holds it: pose, size, its own 2D boundary (u, v in the plane).</summary>
    public sealed record Plane(string TrackableId, int Align, uint Cls, int TrackingState, bool Merged,
        Vector3 Pos, Quaternion Rot, Vector2 Size, Vector2[] Boundary, Node? Visual);

    public interface IPlanes
    {
        bool Enabled { get; set; }
        IEnumerable<Plane> All { get; }
        Plane? Get(string trackableId);
    }

    public readonly record struct Hit(Vector3 Pos, Quaternion Rot, string TrackableId);

    public interface IRaycaster
    {
        /// <summary>Fills hits nearest first for a screen point (pixels, origin bottom-left).</summary>
        bool Raycast(Vector2 screen, Trackables kinds, List<Hit> hits);
    }

    public readonly record struct TrackedImage(string Name, int TrackingState, Vector3 Pos, Vector3 Forward);

    public interface IImages
    {
        IEnumerable<TrackedImage> Tracked { get; }
    }

    public interface IAnchors
    {
        /// <summary>Keeps the node fixed to the room.</summary>
        void Attach(Node node);
    }

    /// <summary>One point cloud: local points, confidences when given, and its local-to-world matrix.</summary>
    public readonly record struct Cloud(Vector3[] Points, float[]? Confidence, Matrix4x4 ToWorld);

    public interface IPointClouds
    {
        IEnumerable<Cloud> Clouds { get; }
    }

    public readonly record struct RoomMesh(Vector3[] Vertices, Matrix4x4 ToWorld);

    public interface IMeshes
    {
        bool Running { get; }
        IEnumerable<RoomMesh> All { get; }
    }

    /// <summary>A camera frame's light estimate, timestamp and matrices; each value may be missing.</summary>
    public sealed record Frame(float? AverageBrightness, float? AverageIntensityLumens, Vector4? ColorCorrection,
        float? ColorTemperature, object? Depth = null, long TimestampNs = 0, Matrix4x4? Projection = null,
        Matrix4x4? DisplayMatrix = null);

    /// <summary>The framework's environment depth, when the device measures it.</summary>
    public static IOcclusion? Occlusion => null;

    /// <summary>Depth formats of an environment depth image.</summary>
    public enum DepthFormat { Float32 = 0, UInt16Millimetres = 1 }

    /// <summary>One CPU environment depth image: plane 0 as raw bytes with its strides (in bytes).</summary>
    public sealed record DepthImage(int Width, int Height, DepthFormat Format, byte[] Plane0, int RowStride,
        int PixelStride, double TimestampSec);

    public interface IOcclusion
    {
        bool Enabled { get; set; }
        /// <summary>The device reports environment depth images as supported.</summary>
        bool EnvironmentDepthSupported { get; }
        /// <summary>The latest depth image; the framework's copy is released before this returns.</summary>
        bool TryAcquireEnvironmentDepth(out DepthImage? image);
    }

    /// <summary>Whether this phone runs Android (its depth is "ARCore Depth").</summary>
    public static bool IsAndroid => false;

    public interface ICameraFrames
    {
        event Action<Frame> FrameReceived;
        void RequestLightEstimation();
    }
}
