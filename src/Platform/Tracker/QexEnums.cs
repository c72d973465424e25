namespace Platform.Tracker;

/// <summary>Threading of the tracking library. Only in <see cref="THREAD_SINGLE"/> does the camera step hand frames over itself.</summary>
public enum ThreadMode
{
    THREAD_MULTI = 0,
    THREAD_SINGLE = 1,
    THREAD_AUTO = 2,
}

/// <summary>Screen orientation the library interprets the frame for.</summary>
public enum qexOrientiation
{
    QEX_ORI_PORTRAIT = 0,
    QEX_ORI_PORTRAIT_UPSIDE_DOWN = 1,
    QEX_ORI_LANDSCAPE_LEFT = 2,
    QEX_ORI_LANDSCAPE_RIGHT = 3,
}

/// <summary>Pixel formats of the camera input and output given to <c>QEXThread_Init</c>.</summary>
public enum qexPixelFormat
{
    YUY2 = 2,
    RGB24 = 5,
}

/// <summary>Video-region mode given to <c>QEXThread_Init</c>.</summary>
public enum zupVidRegMode
{
    ZUP_VIDREG_NONE = 0,
    ZUP_VIDREG_MOTION = 2,
}

/// <summary>How NFT-based markers are looked up in the NFT database.</summary>
public enum zupNFTBasedMode
{
    ZUP_NFT_BASED_QR = 0,
    ZUP_NFT_BASED_GPS = 1,
    ZUP_NFT_BASED_NFTDB = 2,
}

/// <summary>State of the library's single movie player.</summary>
public enum VideoStatus
{
    VID_STATUS_STOPPED = 0,
    VID_STATUS_PLAYING = 1,
    VID_STATUS_PAUSED = 2,
}

/// <summary>Status of the library's location record.</summary>
public enum GPSStatus
{
    None = 0,
    LocationUnknown = 1,
    Denied = 2,
    HeadingFailure = 3,
    OutOfService = 4,
    TemporarilyUnavailable = 5,
}

/// <summary>Provider of the library's location record.</summary>
public enum GPSProvider
{
    GPS = 0,
    Network = 1,
    Unknown = 2,
}

/// <summary>Source of a video capture (<c>QEXThread_StartVidCapture</c>).</summary>
public enum VidCaptureSource
{
    WEBCAM = 0,
}

/// <summary>What a video capture writes.</summary>
public enum VidCaptureType
{
    VIDEO = 0,
}
