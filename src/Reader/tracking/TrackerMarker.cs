using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// A marker the tracking library follows in the camera picture: a page or poster, a set of book pages, a
/// barcode or QR frame, or a six-faced cube. It says what the library loads and receives the found poses.
/// </summary>
public class TrackerMarker : Behaviour
{
    public enum Marker_Type
    {
        TEMPLATE = 1,
        BARCODE_BORDER = 2,
        QR_CODE = 3,
        NFT_SINGLE_BOOK = 4,
        NFT_POSTER = 5,
        NFT_BASED_DB = 6,
        NFT_BASED_QR = 7,
        NFT_BASED_GPS = 8,
        CUBE = 9,
    }

    /// <summary>A position in decimal degrees.</summary>
    public class GPS
    {
        public float LatDD;
        public float LonDD;
    }

    /// <summary>One file of a marker: a page, a cube face or an NFT database entry.</summary>
    public class Marker
    {
        /// <summary>Image or model path.</summary>
        public string? Name;

        /// <summary>Finger-region path.</summary>
        public string? Region;

        /// <summary>QR content of a QR-based marker.</summary>
        public string? QR;

        public GPS GPS = new();

        /// <summary>The library's asset flag: the file lies in the application package.</summary>
        public bool Asset = true;

        public bool IsAsset() => Asset;
    }

    public Marker_Type MarkerType = Marker_Type.TEMPLATE;
    public bool TrackCubeTopFace = true;
    public int TrackTimerMax = 20;
    public Marker[] Markers = [];
    public bool LoadMarker = true;
    public bool SamePlaneAndMarkerSize = true;
    public bool Track;
    public int TrackTimer;
    public bool Visible;
    public Vec2 Pos2D;
    public bool Collided;
    public int TopFace = -1;
    public bool TopFaceLocked;
    public bool IsInMagnifier;
    public int InMagnifierIndex = -1;
    public int Index = -1;
    public bool PlayMovie;
}
