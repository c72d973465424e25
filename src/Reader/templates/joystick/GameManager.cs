using System.Collections;
using Engine;

namespace JoystickTemplet;

/// <summary>
/// The joystick template's lesson manager, brought into the scene with the joystick template's UI. Only what the
/// courseware dispatcher calls is here so far: it takes the model, template and entrance-effect paths.
/// </summary>
public class GameManager : Behaviour
{
    public static GameManager? _Instance;

    public string? modelPath, customTempletePath, bornEffectPath;

    public void Init() { }

    /// <summary>Takes the template's paths; the dispatcher waits for this step.</summary>
    public IEnumerator OnReceivePath(string modelPath, string customTempletePath, string bornEffectPath)
    {
        this.modelPath = modelPath;
        this.customTempletePath = customTempletePath;
        this.bornEffectPath = bornEffectPath;
        yield break;
    }

    [StaticReset]
    private static void ResetStatics() => _Instance = null;

    protected override void OnCreated() => _Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
    }
}
