using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// Static helpers applied to shown models. "Under the model" means the model itself or one of its active
/// descendants, unless a helper says otherwise.
/// </summary>
public class ModelControl : Behaviour
{
    /// <summary>Activates or deactivates the model and every object under it, inactive ones included.</summary>
    public static void modelSetVisible(SceneObject? model, bool isTrue)
    {
        if (!Exists(model)) return;
        foreach (var o in Tree(model!, includeInactive: true)) o.SetActive(isTrue);
    }

    /// <summary>Enables or disables the renderer of every object under the model that has one.</summary>
    public static void modelMaterialsSetVisible(SceneObject? model, bool Visible)
    {
        if (!Exists(model)) return;
        foreach (var r in model!.GetAllInChildren<Renderer>()) r.Enabled = Visible;
    }

    /// <summary>Enables or disables the renderer of every particle system under the model.</summary>
    public static void modelParticleRendererSetVisible(SceneObject? model, bool Visible)
    {
        if (!Exists(model)) return;
        foreach (var r in model!.GetAllInChildren<ParticleSystemRenderer>(includeInactive: true)) r.Enabled = Visible;
    }

    /// <summary>True when an object under the model has a name containing "ollider" and an enabled box collider.</summary>
    public static bool modelContainTouchCollider(SceneObject? model)
    {
        if (!Exists(model)) return false;
        foreach (var o in Tree(model!, includeInactive: false))
            if (o.Name.Contains("ollider", StringComparison.Ordinal) && o.Get<BoxCollider>() is { Enabled: true }) return true;
        return false;
    }

    /// <summary>A copy of the template under the parent with a local pose of zero position, zero angles and unit scale.</summary>
    public static void modelInstantiateInScene(SceneObject template, SceneObject? parent) => modelInstantiateInScene2(template, parent);

    public static SceneObject modelInstantiateInScene2(SceneObject template, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = Instantiate(template, Exists(parent) ? parent!.Transform : null);
        copy.Transform.LocalPosition = Vec3.zero;
        copy.Transform.LocalEulerAngles = Vec3.zero;
        copy.Transform.LocalScale = Vec3.one;
        return copy;
    }

    /// <summary>A copy of the template, placed as the template is.</summary>
    public static SceneObject modelInstantiate(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Instantiate(template, template.Transform.Position, template.Transform.Rotation);
    }

    /// <summary>Puts the model and every object under it on the render layer.</summary>
    public static void modelChangeItsLayer(SceneObject? model, int layerindex)
    {
        if (!Exists(model)) return;
        foreach (var o in Tree(model!, includeInactive: false)) o.Layer = layerindex;
    }

    public static void modelDestroy(SceneObject? model) => Destroy(model);

    /// <summary>Destroys every scene object carrying the tag.</summary>
    public static void modelAllDestroyByTag(string modeltag)
    {
        foreach (var o in SceneObject.FindAllWithTag(modeltag)) Destroy(o);
    }

    /// <summary>Destroys every direct child of the model.</summary>
    public static void modelDestroyThisChilds(SceneObject? model)
    {
        if (!Exists(model)) return;
        foreach (var child in model!.Transform.Children.ToArray()) Destroy(child.SceneObject);
    }

    /// <summary>On the first clip animation under the model, cross-fades to the clip unless it is already playing.</summary>
    public static void modelPlayAnimations(SceneObject? model, string animationName)
    {
        if (!Exists(model) || model!.GetInChildren<ClipAnimation>() is not { } anim) return;
        if (!anim.IsPlaying(animationName)) anim.CrossFade(animationName);
    }

    /// <summary>On the same component, stops the clip when it is playing.</summary>
    public static void modelStopAnimations(SceneObject? model, string animationName)
    {
        if (!Exists(model) || model!.GetInChildren<ClipAnimation>() is not { } anim) return;
        if (anim.IsPlaying(animationName)) anim.Stop(animationName);
    }

    /// <summary>The screen point of the model's world position seen by the camera.</summary>
    public static Vec3 modelPosToScreenPos(Camera camera, SceneObject model) => camera.WorldToScreenPoint(model.Transform.Position);

    /// <summary>The world point of a screen point (x, y in pixels, z the distance from the camera).</summary>
    public static Vec3 modelMarkerCameraToSceneCamera(Camera camera, Vec3 point) => camera.ScreenToWorldPoint(point);

    /// <summary>Switches emission of every particle system under the model.</summary>
    public static void ctlParticleSystem(SceneObject? model, bool visible)
    {
        if (!Exists(model)) return;
        foreach (var p in model!.GetAllInChildren<ParticleSystem>()) p.EmissionEnabled = visible;
    }

    private static List<SceneObject> Tree(SceneObject root, bool includeInactive)
    {
        var list = new List<SceneObject>();
        var stack = new Stack<SceneObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            list.Add(o);
            foreach (var c in o.Transform.Children)
                if (includeInactive || c.SceneObject.ActiveSelf) stack.Push(c.SceneObject);
        }
        return list;
    }
}
