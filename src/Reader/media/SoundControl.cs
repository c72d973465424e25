using Engine;

namespace Reader;

public class SoundControl : Behaviour
{
    // needed from the scan controller
    public void soundPlayByIndex(int soundIndex) { }
    public void soundStopByIndex(int soundIndex) { }

    /// <summary>Sets the volume of every audio source of the model and its children.</summary>
    public static void setSoundVolumeByModel(SceneObject? model, float volumeValue)
    {
        if (!model) return;
        foreach (var s in model!.GetAllInChildren<AudioSource>(includeInactive: true)) s.Volume = volumeValue;
    }
}
