using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// A tag panel of a courseware model; when it starts it places itself by the screen size, at (W · −220 / 640,
/// H · 300 / 960) in whole pixels (the division cut toward zero), at scale 1.
/// </summary>
public class ResetModelTagPos : Behaviour
{
    protected override void OnStarted()
    {
        Transform.LocalPosition = Place(Screen.Width, Screen.Height);
        Transform.LocalScale = Vec3.one;
    }

    public static Vec3 Place(int width, int height) => new((int)(width * -220L / 640), (int)(height * 300L / 960), 0f);
}
