using Vantor.Platform;

namespace Vantor;

public sealed partial class ArWorld
{
    /// <summary>The loaded scan log when <see cref="Source"/> is <see cref="Src.Replay"/>.</summary>
    public ArReplay? Replay { get; private set; }
    private bool replayAnchorRecorded;

    internal Node? AnchorPointNode => anchorPoint;

    /// <summary>Runs from a loaded scan log instead of the simulated room.</summary>
    internal void UseReplay(ArReplay replay)
    {
        Replay = replay;
        replayAnchorRecorded = false;
        ReplayPlanes.Clear();
        UseReplay(replay.HasAnchorEvent);
    }

    /// <summary>Applies every frame of the replay that is due now.</summary>
    private void StepReplay()
    {
        if (Replay == null) return;
        foreach (var f in Replay.Due(Time.T)) ApplyReplayFrame(f);
    }

    /// <summary>One recorded frame: camera, points, anchor events and corrections, depth, then a tick.</summary>
    public void ApplyReplayFrame(ArReplay.Frame f)
    {
        if (Cam != null)
        {
            Cam.Node.Position = f.camPos;
            Cam.Node.Rotation = f.camRot;
        }
        SetFramePoints(f.pts, f.est);
        if (Replay != null)
        {
            foreach (var e in Replay.EventsUntil(f.t))
            {
                if (!Replay.Places(e)) continue;
                SetAnchor(e.pos, e.fwd, e.marker, e.onFloor);
                replayAnchorRecorded = true;
            }
            ReplayPlanes.Clear();
            ReplayPlanes.AddRange(Replay.Planes.Values);
        }
        if (f.hasAnchor && anchorPoint != null && replayAnchorRecorded)
        {
            anchorPoint.Position = f.anPos;
            anchorPoint.Rotation = f.anRot;
        }
        if (f.depth != null) ArDepth.I?.InjectSnapshot(f.dw, f.dh, f.depth, f.dView, f.dProj, f.dDisp, f.dDispW, f.dQ);
        Tick();
        Replay?.Trace(f, FloorWorldY, MainFloorY);
    }
}
