using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// Smooths a stream of values arriving once a frame (a number, a 3-vector or a rotation): keeps a window of
/// the latest <see cref="allAnalyzeFrame"/> samples (newest last), relaxes each inner sample towards the
/// midpoint of its neighbours, and hands back the oldest. The output is smooth and runs the window's length
/// less one frames behind. Each stream has its own window.
/// </summary>
public class FilterCurver : Behaviour
{
    /// <summary>The window length a started filter uses.</summary>
    public const int DefaultFrames = 5;

    public List<Vec3> vector3s = new();
    public List<float> floats = new();
    public List<Quat> quations = new();
    public int allAnalyzeFrame;

    protected override void OnStarted()
    {
        vector3s = new List<Vec3>(DefaultFrames + 1);
        floats = new List<float>(DefaultFrames + 1);
        quations = new List<Quat>(DefaultFrames + 1);
        allAnalyzeFrame = DefaultFrames;
    }

    /// <summary>Sets the window length; a window already longer only shrinks as it drops one and takes one a call.</summary>
    public void SetFrameCount(int theValue) => allAnalyzeFrame = theValue;

    private void Add<T>(List<T> window, T value)
    {
        if (window.Count >= allAnalyzeFrame && window.Count > 0) window.RemoveAt(0);
        window.Add(value);
    }

    public float analyze(float theValue, int iteration)
    {
        floats ??= new();
        Add(floats, theValue);
        if (floats.Count < 3) return theValue;
        for (int n = 0; n < iteration; n++)
            for (int i = 1; i < floats.Count - 1; i++) floats[i] = (floats[i - 1] + floats[i + 1]) * 0.5f;
        return floats[0];
    }

    public Vec3 analyze(Vec3 theValue, int iteration)
    {
        vector3s ??= new();
        Add(vector3s, theValue);
        if (vector3s.Count < 3) return theValue;
        for (int n = 0; n < iteration; n++)
            for (int i = 1; i < vector3s.Count - 1; i++) vector3s[i] = (vector3s[i - 1] + vector3s[i + 1]) * 0.5f;
        return vector3s[0];
    }

    public Quat analyze(Quat theValue, int iteration)
    {
        quations ??= new();
        Add(quations, theValue);
        if (quations.Count < 3) return theValue;
        for (int n = 0; n < iteration; n++)
            for (int i = 1; i < quations.Count - 1; i++) quations[i] = Quat.Lerp(quations[i - 1], quations[i + 1], 0.5f).normalized;
        return quations[0];
    }

    /// <summary>Takes a number and flattens a one-sample spike at the front of the window instead of smoothing.</summary>
    public float analyze(float theValue, float tolerance)
    {
        floats ??= new();
        Add(floats, theValue);
        if (floats.Count < 3) return theValue;
        FilterBigErrorFloat(floats, tolerance);
        return floats[0];
    }

    /// <summary>
    /// A jump between the two oldest samples that the rest of the window does not follow (a spike) is flattened
    /// at position 1; a jump the window keeps (a lasting change) stays. The list argument is not used: it works on
    /// the number window.
    /// </summary>
    public void FilterBigErrorFloat(List<float> arrlist, float tolerance)
    {
        var w = floats;
        if (w.Count < 2 || MathF.Abs(w[1] - w[0]) < tolerance) return;
        for (int i = 1; i < w.Count - 1; i++)
        {
            if (MathF.Abs(w[i + 1] - w[i]) < tolerance) continue;
            w[1] = w[0];
            return;
        }
    }
}

/// <summary>Smooths its object's rotation with its first <see cref="FilterCurver"/> and its position with the second, every frame.</summary>
public class UseFilterCurver : Behaviour
{
    public const int Passes = 3;

    public FilterCurver[] m_filtercurver = [];

    protected override void OnStarted() => m_filtercurver = GetAll<FilterCurver>().ToArray();

    protected override void OnFrame()
    {
        if (m_filtercurver is not { Length: >= 2 } f || !f[0] || !f[1]) return;
        Transform.Rotation = f[0].analyze(Transform.Rotation, Passes);
        Transform.Position = f[1].analyze(Transform.Position, Passes);
    }
}
