using Engine;
using Engine.Mathematics;

namespace Reader;

// needed by the model loaders: the components of courseware model parts and the touch orbit camera, as far as
// the loaders add and call them (the model presentation is not built yet)

/// <summary>A tag object of a courseware model; it places itself on the screen when it starts.</summary>
public class ResetModelTagPos : Behaviour
{
    protected override void OnStarted()
    {
        Transform.LocalPosition = new Vec3(Screen.Width * -220f / 640f, Screen.Height * 300f / 960f, 0f);
        Transform.LocalScale = Vec3.one;
    }
}

/// <summary>The placement of a courseware model part, filled in the package.</summary>
public class LexmoorAnimationEvent : Behaviour
{
    public Vec3 pos;
    public Vec3 rot;
}

/// <summary>Places a courseware model part from its <see cref="LexmoorAnimationEvent"/>.</summary>
public class ControlModelTransform : Behaviour
{
    public bool initialised;

    public void InitModelTransformRotAndScale()
    {
        var placement = Get<LexmoorAnimationEvent>();
        if (placement is null) return;
        Transform.LocalPosition = placement.pos;
        initialised = true;
    }
}

/// <summary>Plays the tag-click animations of a courseware model part.</summary>
public class ControlLexmoorAnimationEvent : Behaviour;

/// <summary>Resets the line drawing of a marker-tracked courseware model.</summary>
public class ResetDrawLine : Behaviour
{
    public void ResetModelDrawline()
    {
        if (GameGlobal.m_drawline) GameGlobal.m_drawline!.Enabled = false;
    }
}

