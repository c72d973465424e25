namespace Platform.Tracker;

/// <summary>
/// Where the simulated camera's frame looks, for each way the device is held: the one definition the camera picture
/// of seen pages is drawn by and the library's page corners are reported in, so that the corners address the frame
/// the library is handed, as on a phone.
/// <para>
/// The frame (columns across its long side, rows in the order handed over, row 0 the bottom row of a texture) is fixed
/// to the device, and the screen turns about it, the way the camera background plane shows it: held portrait the
/// frame's columns run up the screen and its rows from the screen's right to its left; upside down the reverse;
/// landscape left its columns run to the screen's right and its rows up it; landscape right the reverse. Camera-space
/// points are in the scene camera's axes (x to the screen's right, y up it, z ahead). The camera sees
/// <see cref="QexWorld.CameraFovDegrees"/> across the side of the frame that runs across the screen (its short side
/// held portrait, its long side held landscape): what the projection the system asks for shows across the screen's
/// width either way.
/// </para>
/// </summary>
public readonly record struct QexCameraFrame(int Width, int Height, qexOrientiation Orientation)
{
    public bool Landscape => Orientation is qexOrientiation.QEX_ORI_LANDSCAPE_LEFT or qexOrientiation.QEX_ORI_LANDSCAPE_RIGHT;

    /// <summary>Focal length in frame pixels.</summary>
    public double Focal => QexWorld.FocalPixels(Landscape ? Width : Height);

    /// <summary>The frame pixel (column, row) a camera-space point in front of the camera (z &gt; 0) lies on.</summary>
    public (double Column, double Row) Project(double x, double y, double z)
    {
        double f = Focal, a = f * x / z, b = f * y / z, cw = Width / 2.0, ch = Height / 2.0;
        return Orientation switch
        {
            qexOrientiation.QEX_ORI_PORTRAIT_UPSIDE_DOWN => (cw - b, ch + a),
            qexOrientiation.QEX_ORI_LANDSCAPE_LEFT => (cw + a, ch + b),
            qexOrientiation.QEX_ORI_LANDSCAPE_RIGHT => (cw - a, ch - b),
            _ => (cw + b, ch - a),
        };
    }

    /// <summary>The camera-space ray (x, y, 1) through the frame point (column, row).</summary>
    public (double X, double Y) Ray(double column, double row)
    {
        double f = Focal, c = (column - Width / 2.0) / f, r = (row - Height / 2.0) / f;
        return Orientation switch
        {
            qexOrientiation.QEX_ORI_PORTRAIT_UPSIDE_DOWN => (r, -c),
            qexOrientiation.QEX_ORI_LANDSCAPE_LEFT => (c, r),
            qexOrientiation.QEX_ORI_LANDSCAPE_RIGHT => (-c, -r),
            _ => (-r, c),
        };
    }
}
