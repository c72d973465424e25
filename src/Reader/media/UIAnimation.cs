using Engine;

namespace Reader;

// needed by the model loaders: the flip-book animation of an audio button, as far as enabling it goes
/// <summary>A flip-book animation: enabled, it cycles its pictures; the audio-button step enables it.</summary>
public class UIAnimation : Behaviour
{
    public Texture?[] animationTextures = [];
    public float animationOnceTime = 0.1f;
}
