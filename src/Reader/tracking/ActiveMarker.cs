using Engine;

namespace Reader;

/// <summary>Re-registers a run-time marker object's marker alone, or restarts tracking without registering.</summary>
public class ActiveMarker : Behaviour
{
    /// <summary>Shuts tracking down, registers this object's marker as frame 0 and starts tracking again.</summary>
    public void DoRegister() => RegisterAlone(this, "ActiveMarker", updateMarkerCount: null);

    /// <summary>
    /// Shuts tracking down, optionally sets the result count of the loading-view rule, registers the owner's
    /// marker as frame 0 and starts tracking again.
    /// </summary>
    internal static void RegisterAlone(Behaviour owner, string who, int? updateMarkerCount)
    {
        var manager = Globals.TrackMgr;
        if (!manager)
        {
            Log.Error($"{who}: there is no tracker driver", owner.Name);
            return;
        }
        manager!.Shutdown();
        if (updateMarkerCount is { } count) manager.setUpdateMarkerCount(count);
        if (Globals.TrackOptions) Globals.TrackOptions!.UpdateTrackerOptions();
        var marker = owner.Get<TrackerMarker>();
        if (marker is not null && marker.LoadMarker)
        {
            try
            {
                manager.RegisterSingleMarker(marker, 0);
            }
            catch (TrackerRegistrationException ex)
            {
                Log.Error(ex.Message, owner.Name);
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
    protected override void OnStarted() => ActiveMarker.RegisterAlone(this, "ActiveMarkerPuzzle", updateMarkerCount: 3);
}
