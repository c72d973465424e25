using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The record a courseware model part carries: its tag objects (index i of each array belongs to tag i: the
/// object whose "suface" animation shows the tag, the tag mount with its "button" animation, the tag's audio)
/// and its marker-less pose in front of the main camera, filled in the package.
/// </summary>
public class LexmoorAnimationEvent : Behaviour
{
    public SceneObject?[] animationObjects = [];
    public SceneObject?[] modelTagMounts = [];
    public AudioSource?[] audios = [];
    public Vec3 pos = new(0f, -1f, 5f);
    public Vec3 rot = new(0f, 180f, 0f);
    public bool isSupportGyro = true;

    public void setIsSupportGyro(bool value) => isSupportGyro = value;

    public bool getIsSupportGyro() => isSupportGyro;
}
