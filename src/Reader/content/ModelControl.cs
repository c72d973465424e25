using Engine;

namespace Reader;

// needed from the scan controller: static helpers on shown models
public static class ModelControl
{
    /// <summary>Shows or hides every renderer of the model and its active descendants.</summary>
    public static void modelMaterialsSetVisible(SceneObject? model, bool visible)
    {
        if (model) GameUtils.SetVisible(model!.Transform, visible);
    }

    /// <summary>Switches every particle renderer under the model.</summary>
    public static void modelParticleRendererSetVisible(SceneObject? model, bool visible)
    {
        if (!model) return;
        foreach (var r in model!.GetAllInChildren<ParticleSystemRenderer>(includeInactive: true)) r.Enabled = visible;
    }
}
