using Engine;

namespace Reader;

/// <summary>Re-registers a run-time marker object's marker alone, or restarts tracking without registering.</summary>
public class ActiveMarker : Behaviour
{
    /// <summary>Shuts tracking down, registers this object's marker as frame 0 and starts tracking again.</summary>
    public void DoRegister()
    {
        var manager = Globals.TrackMgr;
        if (!manager)
        {
            Log.Error("ActiveMarker: there is no tracker driver", Name);
            return;
        }
        manager!.Shutdown();
        if (Globals.TrackOptions) Globals.TrackOptions!.UpdateTrackerOptions();
        var marker = Get<TrackerMarker>();
        if (marker is not null && marker.LoadMarker)
        {
            try
            {
                manager.RegisterSingleMarker(marker, 0);
            }
            catch (TrackerRegistrationException ex)
            {
                Log.Error(ex.Message, Name);
                return;
            }
        }
        manager.Start();
        TrackingLinks.SetCameraRun(true);
    }

    /// <summary>Removes the host's courseware-model loading view and starts tracking again without registering.</summary>
    public void goOnTracking()
    {
        TrackingLinks.RemoveCWModelLoadingView();
        var manager = Globals.TrackMgr;
        if (manager) manager!.Start();
        TrackingLinks.SetCameraRun(true);
    }

    public void VideoCamRunDelay() => TrackingLinks.SetCameraRun(true);
}

/// <summary>At its start-up re-registers this object's marker alone; the pose update then never removes the host's loading view.</summary>
public class ActiveMarkerPuzzle : Behaviour
{
    protected override void OnStarted()
    {
        var manager = Globals.TrackMgr;
        if (!manager)
        {
            Log.Error("ActiveMarkerPuzzle: there is no tracker driver", Name);
            return;
        }
        manager!.Shutdown();
        manager.setUpdateMarkerCount(3);
        if (Globals.TrackOptions) Globals.TrackOptions!.UpdateTrackerOptions();
        var marker = Get<TrackerMarker>();
        if (marker is not null && marker.LoadMarker)
        {
            try
            {
                manager.RegisterSingleMarker(marker, 0);
            }
            catch (TrackerRegistrationException ex)
            {
                Log.Error(ex.Message, Name);
                return;
            }
        }
        manager.Start();
        TrackingLinks.SetCameraRun(true);
    }
}
