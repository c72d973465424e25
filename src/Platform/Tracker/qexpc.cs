#pragma warning disable CS8981 // the library's proxy class is called qexpc
namespace Platform.Tracker;

/// <summary>
/// The flat interface of the native tracking library <c>qex</c>, one static entry per library function.
/// This build has no native library: every call goes to the simulated library <see cref="QexWorld.Current"/>,
/// which records it in its call log. Errors of the library are written to the world's log and the call is
/// dropped; nothing here throws for bad arguments except where a real library would crash.
/// </summary>
public static class qexpc
{
    private static QexWorld W => QexWorld.Current;

    // ---- module loading, life cycle, version --------------------------------------------------------

    /// <summary>Loads the module qeh; 0 when loaded. Throws <see cref="DllNotFoundException"/> for a module set to fail.</summary>
    public static int LoadLibraryQEH() => W.LoadModule("qeh") ? 0 : -1;
    public static bool LoadLibraryQEV() => W.LoadModule("qev");
    public static bool LoadLibraryQEU() => W.LoadModule("qeu");
    public static bool LoadLibraryQEZ() => W.LoadModule("qez");
    public static bool LoadLibraryQEX() => W.LoadModule("qex");

    public static void QEXThread_Init(ThreadMode mode, int width, int height, double fps, qexPixelFormat inFormat,
        qexPixelFormat outFormat, zupVidRegMode vidRegMode, bool engineCamera, bool progressPoll, int camIndex) =>
        W.QEXThread_Init(mode, width, height, fps, inFormat, outFormat, vidRegMode, engineCamera, progressPoll, camIndex);

    public static ThreadMode QEXThread_GetThreadMode() => W.QEXThread_GetThreadMode();
    public static void QEXThread_Start() => W.QEXThread_Start();
    public static void QEXThread_Stop() => W.QEXThread_Stop();
    public static int QEX_GetSVNRev() => W.QEX_GetSVNRev();

    /// <summary>The library's global options record: a view, never to be disposed.</summary>
    public static zupTrackOptions Options => W.Options;

    // ---- tuning and calibration ---------------------------------------------------------------------

    public static void QEXThread_SetTopFaceThreshold(double threshold) => W.QEXThread_SetTopFaceThreshold(threshold);
    public static void QEXThread_SetVidRegDebug(bool debug) => W.QEXThread_SetVidRegDebug(debug);
    public static void QEXThread_SetNFTStatsThreshold(int threshold) => W.QEXThread_SetNFTStatsThreshold(threshold);
    public static void QEXThread_SetNFTStatsROI(int x, int y, int width, int height) => W.QEXThread_SetNFTStatsROI(x, y, width, height);
    public static void QEXThread_SetNFTStatsDebug(bool debug) => W.QEXThread_SetNFTStatsDebug(debug);
    public static void QEXThread_SetMarkerInPaintExpand(double expand) => W.QEXThread_SetMarkerInPaintExpand(expand);
    public static void QEXThread_SetMarkerInPaintRadius(double radius) => W.QEXThread_SetMarkerInPaintRadius(radius);
    public static void QEXThread_SetMarkerInPaintGetMaskOnly(bool maskOnly) => W.QEXThread_SetMarkerInPaintGetMaskOnly(maskOnly);
    public static void QEXThread_SetMarkerInPaintDebug(bool debug) => W.QEXThread_SetMarkerInPaintDebug(debug);
    public static void QEXThread_SetFlowTrackingDebug(bool debug) => W.QEXThread_SetFlowTrackingDebug(debug);
    public static void QEXThread_SetNFTSize(int size, double scale) => W.QEXThread_SetNFTSize(size, scale);
    public static void QEXThread_Calibrate(CalibTransform transform) => W.QEXThread_Calibrate(transform);

    /// <summary>The calibration the library holds; owned by the caller.</summary>
    public static CalibTransform QEXThread_GetCalibTransform() => W.QEXThread_GetCalibTransform();

    // ---- run switches -------------------------------------------------------------------------------

    public static void QEXThread_SetUpdateBGModel(bool on) => W.QEXThread_SetUpdateBGModel(on);
    public static void QEXThread_SetRunFrameTrack(bool on) => W.QEXThread_SetRunFrameTrack(on);
    public static void QEXThread_SetRunVideoRegion(bool on) => W.QEXThread_SetRunVideoRegion(on);
    public static void QEXThread_SetRunQRDecode(bool on) => W.QEXThread_SetRunQRDecode(on);
    public static void QEXThread_SetRunBarcodeDecode(bool on) => W.QEXThread_SetRunBarcodeDecode(on);
    public static void QEXThread_SetRunGyroStab(bool on) => W.QEXThread_SetRunGyroStab(on);
    public static void QEXThread_SetRunNFTStats(bool on) => W.QEXThread_SetRunNFTStats(on);
    public static void QEXThread_SetRunMarkerInPaint(bool on) => W.QEXThread_SetRunMarkerInPaint(on);
    public static void QEXThread_SetRunGyroTracking(bool on) => W.QEXThread_SetRunGyroTracking(on);
    public static void QEXThread_SetRunFlowTracking(bool on) => W.QEXThread_SetRunFlowTracking(on);
    public static void QEXThread_SetRunRecognition(bool on) => W.QEXThread_SetRunRecognition(on);

    /// <summary>Whether recognition ran for the last processed frame (likewise the other IsRunning… functions).</summary>
    public static bool QEXThread_IsRunningRecognition() => W.QEXThread_IsRunningRecognition();
    public static bool QEXThread_IsRunningQRDecode() => W.QEXThread_IsRunningQRDecode();
    public static bool QEXThread_IsRunningBarcodeDecode() => W.QEXThread_IsRunningBarcodeDecode();
    public static bool QEXThread_IsRunningVideoRegion() => W.QEXThread_IsRunningVideoRegion();
    public static bool QEXThread_IsRunningGyroStab() => W.QEXThread_IsRunningGyroStab();
    public static bool QEXThread_IsRunningNFTStats() => W.QEXThread_IsRunningNFTStats();
    public static bool QEXThread_IsRunningMarkerInPaint() => W.QEXThread_IsRunningMarkerInPaint();

    // ---- progress of background loading and training ------------------------------------------------

    public static bool QEXThread_NFTXMLShouldLoadPoll() => W.QEXThread_NFTXMLShouldLoadPoll();
    /// <summary>Load progress, 0 to 1.</summary>
    public static float QEXThread_NFTXMLLoadPoll() => W.QEXThread_NFTXMLLoadPoll();
    public static bool QEXThread_NFTXMLShouldTrainPoll() => W.QEXThread_NFTXMLShouldTrainPoll();
    /// <summary>Training progress, 0 to 1.</summary>
    public static float QEXThread_NFTXMLTrainPoll() => W.QEXThread_NFTXMLTrainPoll();
    public static bool QEXThread_GetNFTLoadingFlag() => W.QEXThread_GetNFTLoadingFlag();

    // ---- GPS and gyroscope --------------------------------------------------------------------------

    public static void QEX_GPSStart() => W.QEX_GPSStart();
    public static void QEX_GPSStop() => W.QEX_GPSStop();
    public static bool QEX_GPSIsRunning() => W.QEX_GPSIsRunning();
    public static void QEX_GPSGetLoc(qexGPSLoc loc) => W.QEX_GPSGetLoc(loc);
    public static void QEXThread_GyroUpdate(float x, float y, float z, float w) => W.QEXThread_GyroUpdate(x, y, z, w);

    // ---- markers --------------------------------------------------------------------------------------

    /// <summary>Loads a page (or cube face) into frame set <paramref name="frameSet"/>; an empty image path makes the NFT-based placeholder frame. True when the page could be loaded.</summary>
    public static bool QEXThread_LoadFrame(int frameSet, string imagePath, string regionPath, int cubeFace, double cubeSize, bool hiRes) =>
        W.QEXThread_LoadFrame(frameSet, imagePath, regionPath, cubeFace, cubeSize, hiRes, false, null, 6);

    public static bool QEXThread_LoadFrame(int frameSet, string imagePath, string regionPath, int cubeFace, double cubeSize, bool hiRes, bool asset) =>
        W.QEXThread_LoadFrame(frameSet, imagePath, regionPath, cubeFace, cubeSize, hiRes, asset, null, 7);

    public static bool QEXThread_LoadFrame(int frameSet, string imagePath, string regionPath, int cubeFace, double cubeSize, bool hiRes, bool asset, vecSubMarker? subMarkers) =>
        W.QEXThread_LoadFrame(frameSet, imagePath, regionPath, cubeFace, cubeSize, hiRes, asset, subMarkers, 8);

    /// <summary>Size of the first page of marker <paramref name="index"/> (0 × 0 for an unknown index); owned by the caller.</summary>
    public static qexSize QEXThread_GetMarkerSize(int index) => W.QEXThread_GetMarkerSize(index);
    public static int QEXThread_GetMarkerType(int index) => W.QEXThread_GetMarkerType(index);

    // ---- camera, frames, projection -------------------------------------------------------------------

    public static int QEXThread_GetCamFps() => W.QEXThread_GetCamFps();
    public static qexPixelFormat QEXThread_GetCamPixelFormatIn() => W.QEXThread_GetCamPixelFormatIn();
    public static vecSize QEXThread_GetSupportedResolutions() => W.QEXThread_GetSupportedResolutions();
    public static void QEXThread_SetCamTex(long nativeTextureId) => W.QEXThread_SetCamTex(nativeTextureId);
    public static void QEXThread_SetCamTex(IntPtr nativeTexture) => W.QEXThread_SetCamTex(nativeTexture.ToInt64());
    public static void QEXThread_BindTextureByID() => W.QEXThread_BindTextureByID();

    /// <summary>16 numbers, column-major, with element 11 non-zero; owned by the caller.</summary>
    public static vecFlt QEXThread_GetProjection(int screenWidth, int screenHeight, int videoWidth, int videoHeight, bool keepAspect) =>
        W.QEXThread_GetProjection(screenWidth, screenHeight, videoWidth, videoHeight, keepAspect);

    public static void QEXThread_SetOrientiation(qexOrientiation orientation) => W.QEXThread_SetOrientiation(orientation);

    /// <summary>Hands over one RGBA frame (width × height × 4 bytes at <paramref name="pixels"/>) and fills <paramref name="results"/>.</summary>
    public static void QEXThread_RequestImg(qexTrackResults results, IntPtr pixels, int width, int height) =>
        W.QEXThread_RequestImg(results, pixels, width, height);

    /// <summary>As the pointer form, with the frame as a managed array of width × height × 4 bytes.</summary>
    public static void QEXThread_RequestImg(qexTrackResults results, byte[] pixels, int width, int height) =>
        W.QEXThread_RequestImg(results, pixels, width, height);

    public static void QEXThread_RequestImgAndroid(IntPtr pixels) => W.QEXThread_RequestImgAndroid(pixels);
    public static IntPtr QEXThread_RequestImgPtrDirect() => W.QEXThread_RequestImgPtrDirect();
    public static void QEXThread_RequestDepthLayerPtr(IntPtr target, int width) => W.QEXThread_RequestDepthLayerPtr(target, width);
    public static void QEXThread_RequestMarkerInPaintMaskPtr(IntPtr mask) => W.QEXThread_RequestMarkerInPaintMaskPtr(mask);
    public static void QEXThread_SwitchCamera() => W.QEXThread_SwitchCamera();

    /// <summary>Camera names separated by "\n", one byte per character; owned by the caller.</summary>
    public static vecUChar QEXThread_GetAvailableCameras() => W.QEXThread_GetAvailableCameras();

    // ---- images, training, capture -----------------------------------------------------------------

    public static bool QEXThread_SaveCamImg(string path, int x, int y, int width, int height) => W.QEXThread_SaveCamImg(path, x, y, width, height);
    public static bool QEXThread_GetSaveCamImgFlag() => W.QEXThread_GetSaveCamImgFlag();
    public static bool QEXThread_SaveLastQRImg(string path) => W.QEXThread_SaveLastQRImg(path);
    public static bool QEX_TrainNFTModel(string image, string modelFile) => W.QEX_TrainNFTModel(image, modelFile);

    public static bool QEXThread_NFTTrainMarkerForTextRecognition(vecString images, string modelPath) =>
        W.QEXThread_NFTTrainMarkerForTextRecognition(images, modelPath);

    public static bool QEXThread_SaveTexImg(string path, int texWidth, int texHeight, vecPt2D corners, IntPtr srcPixels,
        int srcWidth, int srcHeight, string path2, int markerWidth, int markerHeight) =>
        W.QEXThread_SaveTexImg(path, texWidth, texHeight, corners, srcPixels, srcWidth, srcHeight, path2, markerWidth, markerHeight);

    public static bool QEXThread_SaveMarker(string path, vecPt2D corners, IntPtr srcPixels, int srcWidth, int srcHeight, int markerWidth, int markerHeight) =>
        W.QEXThread_SaveMarker(path, corners, srcPixels, srcWidth, srcHeight, markerWidth, markerHeight);

    public static void QEXThread_StartVidCapture(string folder, VidCaptureSource source, VidCaptureType type) => W.QEXThread_StartVidCapture(folder, source, type);
    public static void QEXThread_StopVidCapture(VidCaptureSource source) => W.QEXThread_StopVidCapture(source);

    // ---- Android file helpers -------------------------------------------------------------------------

    /// <summary>The external files folder, one byte per character; owned by the caller.</summary>
    public static vecUChar QEX_GetExternalFilesDirAndroid() => W.QEX_GetExternalFilesDirAndroid();
    public static bool QEX_WriteScreenShotToAlbumAndroid(string path) => W.QEX_WriteScreenShotToAlbumAndroid(path);
    public static bool QEX_CopyAssetsToExternalFilesDirAndroid(string path, bool forceCopy) => W.QEX_CopyAssetsToExternalFilesDirAndroid(path, forceCopy);

    // ---- movie player ---------------------------------------------------------------------------------

    public static void QEX_MoviePlayerInit() => W.QEX_MoviePlayerInit();
    public static qexSize QEX_MoviePlayerGetVideoDimensions(string filePath) => W.QEX_MoviePlayerGetVideoDimensions(filePath);
    public static void QEX_MoviePlayerSetTexID(long nativeTextureId) => W.QEX_MoviePlayerSetTexID(nativeTextureId);
    public static void QEX_MoviePlayerSetTexID(IntPtr nativeTexture) => W.QEX_MoviePlayerSetTexID(nativeTexture.ToInt64());
    public static void QEX_MoviePlayerPlayFile(string filePath) => W.QEX_MoviePlayerPlayFile(filePath);
    public static void QEX_MoviePlayerBindTex() => W.QEX_MoviePlayerBindTex();
    public static void QEX_MoviePlayerPlay() => W.QEX_MoviePlayerPlay();
    public static void QEX_MoviePlayerPause() => W.QEX_MoviePlayerPause();
    public static void QEX_MoviePlayerStop() => W.QEX_MoviePlayerStop();
    public static void QEX_MoviePlayerRelease() => W.QEX_MoviePlayerRelease();
    public static VideoStatus QEX_MoviePlayerGetStatus() => W.QEX_MoviePlayerGetStatus();
    public static void QEX_MoviePlayerSetLoop(bool loop) => W.QEX_MoviePlayerSetLoop(loop);
    public static bool QEX_MoviePlayerGetLoop() => W.QEX_MoviePlayerGetLoop();
}
