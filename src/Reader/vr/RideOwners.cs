using Engine;

namespace Reader;

// The ride scenes' parts the gaze selector hands a selection to besides the actors (in ride/): the scene roots,
// the car switch and the animation player record which object was selected and log it; their own work is not
// built yet.

/// <summary>A ride scene's root (the older one): a selection of one of its actors starts the actor's events.</summary>
public class MagicModelSystemControl : Behaviour
{
    /// <summary>The actor selected last.</summary>
    public SceneObject? selected;

    public void ColliderEventControl(SceneObject? actor)
    {
        selected = actor;
        Log.Info($"ride: {actor?.Name} selected", Name);
    }
}

/// <summary>A ride scene's root.</summary>
public class MagicModelSystemControl_v1 : MagicModelSystemControl
{
}

/// <summary>The car switch of a ride scene: the car selected last pauses the one before.</summary>
public class CarCtrl : Behaviour
{
    public SceneObject? currentCar;
    public int pauses;

    public void PauseLastCarAnim() => pauses++;

    public void SetModelSystem(SceneObject? car) => currentCar = car;
}

/// <summary>Plays an animation of a ride object when it is selected.</summary>
public class AniPlayCtrl : Behaviour
{
    public int plays;

    public void SetPlayAnimation()
    {
        plays++;
        Log.Info("ride: animation played", Name);
    }
}
