/*
 * Copies flag sets and settings held as plain fields into the tracking library's shared options
 * record. The push runs once at wake-up and again every frame, so code changes a field here and
 * the next push carries it over. A push writes the filter weights and colour switch straight into
 * the record, then builds one tracking word and one debug word by OR-ing library bits, and hands
 * both over in a single call. Two tracking bits come from the record itself instead of from the
 * fields.
 */
using Engine;
using Platform.Tracker;

namespace Reader;

/// <summary>The option flag sets of the tracking library, pushed into its options record at wake-up and every frame.</summary>
public class TrackerOptions : Behaviour
{
    /// <summary>Tracking flags, each standing for the library bit of the same name.</summary>
    public class TrackOptions
    {
        public bool MIRROR;
        public bool ADAPTIVETHRESHOLD;
        public bool HIST_EQUALIZE;
        public bool MODEL_BASED_THRESH;
        public bool TRACK_FINGER;
        public bool TRACK_OPTICAL_FLOW;
        public bool LINEFIT;
        public bool PT;
        public bool CAMCALIBFROMMARKER;
        public bool FINDDISTORTEDMARKER;
        public bool INVERTMARKERCOLOR;
    }

    /// <summary>Debug flags, each standing for the library bit TRACKOPT_ENABLE_ followed by its name.</summary>
    public class DebugOptions
    {
        public bool DEBUG_ADAPTIVETHRESHOLD;
        public bool DEBUG_HIST_EQUALIZE;
        public bool DEBUG_MODEL_BASED_THRESH;
        public bool DEBUG_TRACK_NORMAL;
        public bool DEBUG_TRACK_NFT_BASED;
        public bool DEBUG_TRACK_FINGER;
        public bool DEBUG_TRACK_OPTICAL_FLOW;
        public bool DEBUG_LINEFIT;
        public bool DEBUG_CAMCALIBFROMMARKER;
        public bool DEBUG_FINDDISTORTEDMARKER;
        public bool DEBUG_CONTOURS;
        public bool DEBUG_CUBE_FACES;
    }

    /// <summary>Pose filter weight, pushed as both the rotation and the translation weight.</summary>
    public double FilterWeight = 0.5;

    /// <summary>Colour AR: 1 on, 0 off, any other value leaves the library's setting alone.</summary>
    public int colorARIndex = 1;

    public TrackOptions trackOptions = new();
    public DebugOptions debugOptions = new();

    /// <summary>The library's options record, taken again at every push.</summary>
    public zupTrackOptions? Options;

    protected override void OnCreated() => UpdateTrackerOptions();

    /// <summary>
    /// Because of this repeat, a filter weight written directly into the library's record lasts
    /// only until the next push; change FilterWeight instead.
    /// </summary>
    protected override void OnFrame() => UpdateTrackerOptions();

    /// <summary>Takes effect at the next push.</summary>
    public void EnableIsColorAR(int index) => colorARIndex = index;

    public void UpdateTrackerOptions()
    {
        // The field is null until the first push.
        var o = Options = qexpc.Options;
        o.FilterRotWeight = FilterWeight;
        o.FilterTransWeight = FilterWeight;
        if (colorARIndex == 1) o.IsColAR = true;
        else if (colorARIndex == 0) o.IsColAR = false;

        // Starts from zero, so a flag switched off since the last push drops out of the word. With
        // normal tracking on in the record and only MIRROR and LINEFIT set here, the word is those
        // three bits.
        uint track = 0;
        // Normal and NFT-based tracking have no flag in TrackOptions; their current state is read
        // back and carried over, otherwise the word passed below would lack them.
        if (o.TRACKOPT_IS_TRACK_NORMAL()) track |= o.TRACKOPT_ENABLE_TRACK_NORMAL;
        if (o.TRACKOPT_IS_TRACK_NFT_BASED()) track |= o.TRACKOPT_ENABLE_TRACK_NFT_BASED;
        // A null set counts as all flags off, leaving just the carried-over bits; the field itself
        // stays null.
        var t = trackOptions ?? new TrackOptions();
        if (t.MIRROR) track |= o.TRACKOPT_ENABLE_MIRROR;
        if (t.ADAPTIVETHRESHOLD) track |= o.TRACKOPT_ENABLE_ADAPTIVETHRESHOLD;
        if (t.HIST_EQUALIZE) track |= o.TRACKOPT_ENABLE_HIST_EQUALIZE;
        if (t.MODEL_BASED_THRESH) track |= o.TRACKOPT_ENABLE_MODEL_BASED_THRESH;
        if (t.TRACK_FINGER) track |= o.TRACKOPT_ENABLE_TRACK_FINGER;
        if (t.TRACK_OPTICAL_FLOW) track |= o.TRACKOPT_ENABLE_TRACK_OPTICAL_FLOW;
        if (t.LINEFIT) track |= o.TRACKOPT_ENABLE_LINEFIT;
        if (t.CAMCALIBFROMMARKER) track |= o.TRACKOPT_ENABLE_CAMCALIBFROMMARKER;
        if (t.FINDDISTORTEDMARKER) track |= o.TRACKOPT_ENABLE_FINDDISTORTEDMARKER;
        if (t.INVERTMARKERCOLOR) track |= o.TRACKOPT_ENABLE_INVERT_MARKER_COLOR;

        // Nothing is carried over here: even the normal and NFT-based debug bits come from the
        // flags, so a null or all-false set passes 0.
        uint debug = 0;
        var d = debugOptions ?? new DebugOptions();
        if (d.DEBUG_ADAPTIVETHRESHOLD) debug |= o.TRACKOPT_ENABLE_DEBUG_ADAPTIVETHRESHOLD;
        if (d.DEBUG_HIST_EQUALIZE) debug |= o.TRACKOPT_ENABLE_DEBUG_HIST_EQUALIZE;
        if (d.DEBUG_MODEL_BASED_THRESH) debug |= o.TRACKOPT_ENABLE_DEBUG_MODEL_BASED_THRESH;
        if (d.DEBUG_TRACK_NORMAL) debug |= o.TRACKOPT_ENABLE_DEBUG_TRACK_NORMAL;
        if (d.DEBUG_TRACK_NFT_BASED) debug |= o.TRACKOPT_ENABLE_DEBUG_TRACK_NFT_BASED;
        if (d.DEBUG_TRACK_FINGER) debug |= o.TRACKOPT_ENABLE_DEBUG_TRACK_FINGER;
        if (d.DEBUG_TRACK_OPTICAL_FLOW) debug |= o.TRACKOPT_ENABLE_DEBUG_TRACK_OPTICAL_FLOW;
        if (d.DEBUG_LINEFIT) debug |= o.TRACKOPT_ENABLE_DEBUG_LINEFIT;
        if (d.DEBUG_CAMCALIBFROMMARKER) debug |= o.TRACKOPT_ENABLE_DEBUG_CAMCALIBFROMMARKER;
        if (d.DEBUG_FINDDISTORTEDMARKER) debug |= o.TRACKOPT_ENABLE_DEBUG_FINDDISTORTEDMARKER;
        if (d.DEBUG_CONTOURS) debug |= o.TRACKOPT_ENABLE_DEBUG_CONTOURS;
        if (d.DEBUG_CUBE_FACES) debug |= o.TRACKOPT_ENABLE_DEBUG_CUBE_FACES;

        o.UpdateTrackOptions(track, debug);
    }
}
