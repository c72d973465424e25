using Engine;

namespace Reader;

/// <summary>The diagnostics overlay: the package being loaded and the last resource problem.</summary>
public class QJ_TipTestUI : Behaviour
{
    public static QJ_TipTestUI? _Instance;

    public TextLabel? resource_Text;
    public TextLabel? problem_Text;
    public SceneObject? a;
    public SceneObject? b;

    protected override void OnCreated() => _Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
    }

    [StaticReset]
    private static void ResetStatics() => _Instance = null;

    /// <summary>Bound to the overlay's button: hides a and b when a is shown, else shows both.</summary>
    public void Btn()
    {
        bool show = a is null || !a.ActiveSelf;
        a?.SetActive(show);
        b?.SetActive(show);
    }

    /// <summary>Writes the package text while the overlay exists.</summary>
    public static void ShowResource(string text)
    {
        if (Exists(_Instance) && Exists(_Instance!.resource_Text)) _Instance.resource_Text!.Text = text;
    }

    /// <summary>Writes the problem text while the overlay exists.</summary>
    public static void ShowProblem(string text)
    {
        if (Exists(_Instance) && Exists(_Instance!.problem_Text)) _Instance.problem_Text!.Text = text;
    }
}
