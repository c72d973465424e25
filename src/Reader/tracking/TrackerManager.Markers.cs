/*
 * Loads markers into the tracking library and turns its results into object poses, flags and
 * events. RegisterSingleMarker adds each marker to MarkersList, whose order matters because
 * UpdateMarkers pairs results with markers by index. For a found marker PoseFound moves the object
 * and sets Track; after enough missed results UpdateMarkers clears it. TrackingEvents then
 * compares Track with Visible to raise appear and disappear once per change, so it has to run
 * after UpdateMarkers to see the new state. Pos, Quat, markerRotation and MarkerPosition are
 * shared fields that hold the values of the marker handled last.
 */
using Engine;
using Engine.Mathematics;
using Platform.Tracker;

namespace Reader;

public partial class TrackerManager
{
    public const string MixedTrackingError = "Normal Tracking & NFT-Based Tracking Cannot Be Mixed Together";

    /// <summary>
    /// Passed with every LoadFrame call here, not only for cube markers.
    /// </summary>
    private const double CubeSize = 65.0;

    // ---- registration --------------------------------------------------------------------------------

    /// <summary>
    /// Registers a marker with the library under frame set <paramref name="NumFrameSet"/> and lists it. A
    /// disabled marker is skipped.
    /// </summary>
    /// <exception cref="TrackerRegistrationException">normal and NFT-based markers would be mixed; the marker is neither listed nor loaded.</exception>
    public void RegisterSingleMarker(TrackerMarker Marker, int NumFrameSet)
    {
        if (!Marker || !Marker.Enabled) return;

        var options = qexpc.Options;
        // The current flags are read first and only added to, so the tracking kinds switched on by
        // earlier markers stay on.
        uint track = options.GetTrackOptions();
        uint debug = options.GetDebugOptions();
        var type = Marker.MarkerType;
        switch (type)
        {
            case TrackerMarker.Marker_Type.TEMPLATE:
            case TrackerMarker.Marker_Type.BARCODE_BORDER:
            case TrackerMarker.Marker_Type.QR_CODE:
            case TrackerMarker.Marker_Type.NFT_SINGLE_BOOK:
            case TrackerMarker.Marker_Type.CUBE:
                track |= options.TRACKOPT_ENABLE_TRACK_NORMAL;
                break;
            case TrackerMarker.Marker_Type.NFT_BASED_DB:
            case TrackerMarker.Marker_Type.NFT_BASED_QR:
            case TrackerMarker.Marker_Type.NFT_BASED_GPS:
                track |= options.TRACKOPT_ENABLE_TRACK_NFT_BASED;
                break;
        }
        options.UpdateTrackOptions(track, debug);
        // The test reads the combined flags, so it sees a conflict with markers registered before.
        // It stands before the Add so that a refused marker never takes an index in MarkersList.
        if (options.TRACKOPT_IS_TRACK_NORMAL() && options.TRACKOPT_IS_TRACK_NFT_BASED())
            throw new TrackerRegistrationException(MixedTrackingError);

        MarkersList.Add(Marker);
        // A type outside this range is listed and keeps its index, but loads nothing.
        if (type < TrackerMarker.Marker_Type.TEMPLATE || type > TrackerMarker.Marker_Type.CUBE) return;

        var files = Marker.Markers ?? [];
        switch (type)
        {
            case TrackerMarker.Marker_Type.TEMPLATE:
            case TrackerMarker.Marker_Type.BARCODE_BORDER:
            case TrackerMarker.Marker_Type.QR_CODE:
                // Only the first file counts for these three types; further entries are ignored.
                if (files.Length == 0 || files[0] is null)
                {
                    Log.Error($"Marker '{Marker.Name}' has no file to load", Name);
                    return;
                }
                qexpc.QEXThread_LoadFrame(NumFrameSet, files[0].Name ?? "", "", -1, CubeSize, false, files[0].Asset);
                break;

            case TrackerMarker.Marker_Type.NFT_SINGLE_BOOK:
                foreach (var f in files)
                {
                    if (f is null) continue;
                    // The page list modes differ in the last argument: template modes 17 and 21 to
                    // 24 omit it, the others pass null for a marker region and a new vecSubMarker
                    // otherwise.
                    if (IsPageListMode(folimoMode))
                    {
                        if (templateModeValue is 17 or 21 or 22 or 23 or 24)
                            qexpc.QEXThread_LoadFrame(NumFrameSet, f.Name ?? "", f.Region ?? "", -1, CubeSize, false, f.Asset);
                        else
                            qexpc.QEXThread_LoadFrame(NumFrameSet, f.Name ?? "", f.Region ?? "", -1, CubeSize, false, f.Asset, isMarkerRegion ? null : new vecSubMarker());
                    }
                    else
                    {
                        qexpc.QEXThread_LoadFrame(NumFrameSet, f.Name ?? "", f.Region ?? "", -1, CubeSize, false, f.Asset, null);
                    }
                }
                break;

            case TrackerMarker.Marker_Type.NFT_POSTER:
                foreach (var f in files)
                    if (f is not null) qexpc.QEXThread_LoadFrame(NumFrameSet, f.Name ?? "", f.Region ?? "", -1, CubeSize, true, f.Asset);
                break;

            case TrackerMarker.Marker_Type.NFT_BASED_DB:
            case TrackerMarker.Marker_Type.NFT_BASED_QR:
            case TrackerMarker.Marker_Type.NFT_BASED_GPS:
                // These types load one unnamed frame under set 0, whatever NumFrameSet says; their
                // files go into the NFT database below instead of into frames of their own.
                qexpc.QEXThread_LoadFrame(0, "", "", -1, CubeSize, false);
                var db = options.NFTBasedDB;
                foreach (var f in files)
                {
                    if (f is null) continue;
                    // Each type fills its own table: DB takes name and asset, QR adds the
                    // processed QR text, and GPS adds coordinates, with 0 for both when the file
                    // has none.
                    if (type == TrackerMarker.Marker_Type.NFT_BASED_DB) db.AddNFT(f.Name ?? "", f.Asset);
                    else if (type == TrackerMarker.Marker_Type.NFT_BASED_QR) db.AddQR(f.Name ?? "", ProcessQRStr(f.QR ?? ""), f.Asset);
                    else db.AddGPSDD(f.Name ?? "", f.GPS?.LatDD ?? 0f, f.GPS?.LonDD ?? 0f, f.Asset);
                }
                options.SetNFTBasedParams(type switch
                {
                    TrackerMarker.Marker_Type.NFT_BASED_DB => zupNFTBasedMode.ZUP_NFT_BASED_NFTDB,
                    TrackerMarker.Marker_Type.NFT_BASED_QR => zupNFTBasedMode.ZUP_NFT_BASED_QR,
                    _ => zupNFTBasedMode.ZUP_NFT_BASED_GPS,
                });
                break;

            case TrackerMarker.Marker_Type.CUBE:
                // A short cube is reported but still loads the faces it has.
                if (files.Length < 6) Log.Error($"Cube marker '{Marker.Name}' has {files.Length} faces, 6 are needed", Name);
                bool mirror = options.TRACKOPT_IS_MIRROR();
                for (int i = 0; i < 6 && i < files.Length; i++)
                {
                    if (files[i] is null) continue;
                    // The fourth argument is the face number, where the other types pass -1. With
                    // mirroring on, MirrorIdx maps the file's position to the face number to load.
                    qexpc.QEXThread_LoadFrame(NumFrameSet, files[i].Name ?? "", "", mirror ? MirrorIdx[i] : i, CubeSize, false, files[i].Asset);
                }
                break;
        }
    }

    private static bool IsPageListMode(FolimoModes mode) => mode is FolimoModes.CustomBooksMode or FolimoModes.PuzzleMode
        or FolimoModes.MorvekCardMode or FolimoModes.RavAzBookMode or FolimoModes.ClassScheduleMode;

    // ---- pose update -----------------------------------------------------------------------------------

    /// <summary>
    /// Turns one library result into marker poses, flags and events; entry i of <paramref name="Results"/>
    /// belongs to <see cref="MarkersList"/>[i]. Entries beyond the shorter of the two are left alone.
    /// </summary>
    public void UpdateMarkers(vecResult? Results)
    {
        // Counts calls, including those with null results, since this runs before the null check.
        // The call that finds the limit reached removes the loading view, except in template modes
        // 16 and 26.
        if (updateMarkerCount == LOADING_VIEW_DISAPPEAR)
        {
            if (templateModeValue != 16 && templateModeValue != 26) TrackingLinks.RemoveGameLoadingView();
            updateMarkerCount = 3;
        }
        else if (updateMarkerCount < LOADING_VIEW_DISAPPEAR)
        {
            updateMarkerCount++;
        }
        if (Results is null) return;

        for (int i = 0; i < Results.Count && i < MarkersList.Count; i++)
        {
            var m = MarkersList[i];
            var r = Results[i];
            if (!r.FoundFlag)
            {
                // A short dropout keeps the marker tracked. With TrackTimerMax 3, three misses in
                // a row count the timer from 0 to 3 and the fourth clears Track; a found result
                // sets the timer back to 0.
                if (m.TrackTimer < m.TrackTimerMax)
                {
                    m.TrackTimer++;
                }
                else if (m && m.Enabled)
                {
                    m.Track = false;
                    m.TrackTimer = 0;
                    // A lost marker gets no further position test, so its magnifier has to be left
                    // here or it would count as inside until found again.
                    if (m.IsInMagnifier)
                    {
                        m.IsInMagnifier = false;
                        TrackerEvents.MarkerLeaveMagnifierEvent(m, m.InMagnifierIndex);
                    }
                }
                continue;
            }
            if (!m || !m.Enabled) continue;
            PoseFound(i, m, r, Results);
        }
    }

    /// <summary>
    /// Handlers run in the middle of this method, so the order of steps decides what they see:
    /// pre-appear comes before the new pose, top face and finger events after Pos and Quat but
    /// before the object moves, and rotation, collision and magnifier events after the move.
    /// </summary>
    private void PoseFound(int i, TrackerMarker m, qexTrackResult r, vecResult results)
    {
        var type = m.MarkerType;

        if (r.MarkerSize.Count > 0)
        {
            var size = r.MarkerSize[0];
            // Library size divided by 500: a width of 400 becomes a scale of 0.8.
            float w = size.Width / 50f / 10f;
            float h = size.Height / 50f / 10f;
            if (m.SamePlaneAndMarkerSize && FindPlane(m.Transform) is { } plane)
            {
                var s = plane.LocalScale;
                // Single books put the width on x and the height on z; the other types swap the
                // two. The y scale is kept.
                plane.LocalScale = type == TrackerMarker.Marker_Type.NFT_SINGLE_BOOK ? new Vec3(w, s.y, h) : new Vec3(h, s.y, w);
            }
            // Only the first size seen while isResize is false is stored, so later markers do not
            // change the shared scale.
            if (!isResize)
            {
                markerScaleX = w;
                markerScaleZ = h;
                isResize = true;
            }
        }

        if (type == TrackerMarker.Marker_Type.CUBE)
        {
            // Raised for each found result while another cube is near, not only when the contact
            // begins.
            m.Collided = r.MarkerEvents.CubeIndexNearEvent.Count >= 1;
            if (m.Collided) TrackerEvents.CubeCollisionEvent(m);
        }

        // Set before the pre-appear event, so that its handlers can already read the page.
        if (type is TrackerMarker.Marker_Type.NFT_SINGLE_BOOK or TrackerMarker.Marker_Type.NFT_BASED_DB or TrackerMarker.Marker_Type.NFT_BASED_QR)
            m.Index = r.PageIdx;

        TrackerEvents.MarkerPreAppearEvent(m);

        qexTransform t;
        bool cubeFaces = type == TrackerMarker.Marker_Type.CUBE && m.TrackCubeTopFace;
        int oldTopFace = m.TopFace;
        if (cubeFaces)
        {
            // A lock holds only once a face is known: with TopFace at -1 the library's face is
            // still taken, and from then on it stays.
            if (!(m.TopFaceLocked && m.TopFace >= 0)) m.TopFace = r.MarkerEvents.TopFace;
            // Without a usable face index the pose of the whole frame serves instead.
            t = m.TopFace >= 0 && m.TopFace < r.MarkerT.Count ? r.MarkerT[m.TopFace] : r.FrameT;
        }
        else
        {
            t = r.FrameT;
            CornersTemp = r.Corners;
            isWireframeMarker = r.FoundColFlag;
        }

        // Scales the library's units down by PosOffset and flips y. With a PosOffset of 10, (20,
        // 30, 400) becomes (2, -3, 40).
        Pos = new Vec3((float)t.Pos.X / (float)PosOffset, (float)t.Pos.Y / -(float)PosOffset, (float)t.Pos.Z / (float)PosOffset);
        // Flipping the y axis reverses turns about x and z but not about y, hence the signs on i
        // and k. They have to change together with the sign of y above.
        Quat = new Quat((float)t.Rot.r, -(float)t.Rot.i, (float)t.Rot.j, -(float)t.Rot.k);
        if (cubeFaces && m.TopFace != oldTopFace) TrackerEvents.CubeTopFaceChangedEvent(m);

        if (r.FingerActivatedFlag) TrackerEvents.FingerAppearEvent(m);

        // Kept for the comparison after the move, which decides whether the rotation event is
        // raised.
        var before = m.Transform.LocalRotation;
        var camera = Camera.Main;
        // Without a main camera the pose stays relative to the camera, as if it stood unrotated at
        // the origin.
        var c = camera ? camera!.Transform.Rotation : Quat.identity;
        // The pose is relative to the camera, so the camera's rotation comes first. The quarter
        // turn about x is left out for the object with this exact name, so renaming it changes its
        // orientation.
        markerRotation = m.Name != "SingleNFTVideo" ? c * Quat * Quat.Euler(90f, 0f, 0f) : c * Quat;
        markerRotationY = markerRotation.eulerAngles.y;

        if (isTracking) m.Transform.LocalPosition = camera ? camera!.Transform.TransformPoint(Pos) : Pos;
        // In gyro mode the rotation is written only while updateMarkerRot is set; otherwise the
        // object keeps its rotation and raises no rotation event.
        if (!isGyroTrackingMode || updateMarkerRot) m.Transform.LocalRotation = markerRotation;

        MarkerPosition = m.Transform.LocalPosition;
        if (m.Transform.LocalRotation != before) TrackerEvents.MarkerRotationChangedEvent(m);

        if (type is TrackerMarker.Marker_Type.TEMPLATE or TrackerMarker.Marker_Type.BARCODE_BORDER)
        {
            // Raised once for each other found marker closer than 4 units, and carries only this
            // marker. Markers later in the list have not moved yet, so their position from an
            // earlier update is compared.
            for (int j = 0; j < results.Count && j < MarkersList.Count; j++)
            {
                if (j == i || !results[j].FoundFlag) continue;
                if (Vec3.Distance(m.Transform.LocalPosition, MarkersList[j].Transform.LocalPosition) < 4.0f)
                    TrackerEvents.MarkerCollisionEvent(m);
            }
        }

        if (r.Corners.Count == 4)
        {
            double x = 0, y = 0;
            var corners = r.Corners;
            for (int k = 0; k < 4; k++) { x += corners[k].x; y += corners[k].y; }
            x /= 4; y /= 4;
            // Scales the mean of the corners from the camera picture to the screen: a mean x of
            // 320 in a 640 wide picture is 640 on a 1280 wide screen. With any other corner count
            // Pos2D keeps its last value, which the magnifier test below then uses.
            m.Pos2D = new Vec2((float)(x / TrackingLinks.CameraWidth * Screen.Width), (float)(y / TrackingLinks.CameraHeight * Screen.Height));
        }

        var magnifiers = Globals.TrackEvents ? Globals.TrackEvents!.Magnifiers : null;
        if (magnifiers is not null)
        {
            foreach (var mag in magnifiers)
            {
                if (mag is null) continue;
                var rect = mag.Rect;
                // The left and top edges count as inside, the right and bottom ones do not, so
                // rectangles that touch never share a point.
                bool inside = m.Pos2D.x >= rect.x && m.Pos2D.x < rect.x + rect.width && m.Pos2D.y >= rect.y && m.Pos2D.y < rect.y + rect.height;
                if (inside)
                {
                    // A marker is in one magnifier at a time. The loop goes on instead of stopping
                    // so that it can still reach the one the marker has left: moving from A to B
                    // raises leave for A on this result and enter for B on the next.
                    if (m.IsInMagnifier) continue;
                    m.IsInMagnifier = true;
                    TrackerEvents.MarkerEnterMagnifierEvent(m, mag.Index);
                    m.InMagnifierIndex = mag.Index;
                    break;
                }
                if (m.IsInMagnifier && m.InMagnifierIndex == mag.Index)
                {
                    m.IsInMagnifier = false;
                    TrackerEvents.MarkerLeaveMagnifierEvent(m, mag.Index);
                    break;
                }
            }
        }

        // Only marks the marker as tracked; the appear event follows when TrackingEvents sees that
        // Visible is still false.
        m.Track = true;
        m.TrackTimer = 0;
    }

    /// <summary>The first object named "Plane" or "NFTVideoPlane" among the object and its active descendants, depth first.</summary>
    private static Transform? FindPlane(Transform t)
    {
        if (t.SceneObject.Name is "Plane" or "NFTVideoPlane") return t;
        for (int k = 0; k < t.ChildCount; k++)
        {
            var child = t.GetChild(k);
            // An inactive child is skipped with its whole subtree; the starting object itself is
            // not tested.
            if (!child.SceneObject.ActiveInHierarchy) continue;
            if (FindPlane(child) is { } found) return found;
        }
        return null;
    }

    // ---- edge detection ----------------------------------------------------------------------------------

    /// <summary>Raises appeared for a marker that became tracked and disappeared for one that was lost, and drives its movie.</summary>
    public void TrackingEvents(TrackerMarker Marker)
    {
        if (Marker.Track && !Marker.Visible)
        {
            // Visible remembers the state last reported. It changes before the event, so a handler
            // sees the new state and a repeated call raises nothing.
            Marker.Visible = true;
            TrackerEvents.MarkerAppearEvent(Marker);
            if (Marker.PlayMovie && MovieOf(Marker) is { } player)
            {
                // A movie that is not stopped is continued with Play, and a stopped one is started
                // with PlayMovie. The status comes from the library without naming a player.
                if (qexpc.QEX_MoviePlayerGetStatus() != VideoStatus.VID_STATUS_STOPPED) player.Play();
                else player.PlayMovie();
            }
        }
        else if (!Marker.Track && Marker.Visible)
        {
            Marker.Visible = false;
            TrackerEvents.MarkerDisappearEvent(Marker);
            // Pauses only a playing movie, so a stopped one stays stopped and is started with
            // PlayMovie next time.
            if (Marker.PlayMovie && MovieOf(Marker) is { } player && qexpc.QEX_MoviePlayerGetStatus() == VideoStatus.VID_STATUS_PLAYING)
                player.Pause();
        }
    }

    private static MoviePlayer? MovieOf(TrackerMarker marker)
    {
        if (!marker || marker.Transform.ChildCount == 0) return null;
        // Only the first child is searched, so the movie player has to sit on it.
        var player = marker.Transform.GetChild(0).SceneObject.Get<MoviePlayer>();
        // Turns a reference that tests false into a real null, because the pattern in
        // TrackingEvents checks for null alone.
        return player ? player : null;
    }
}
