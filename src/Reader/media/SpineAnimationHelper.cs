using System.Collections;
using Engine;

namespace Reader;

// needed from the scan controller: the 2D animation player, as far as the page handlers use it
public class SpineAnimationHelper : Behaviour
{
    public static SpineAnimationHelper? Instance;

    [StaticReset]
    private static void ResetStatics() => Instance = null;

    protected override void OnCreated() => Instance = this;

    public void ClearAll() { }

    public void Stop() { }

    public void StopSpineAnimaionAudio() { }

    // needed by the click resolution: the button whose animation plays and the folders it plays from
    public string relativeButtonID = "";
    public string SpineAnimationPath = "";
    public string SpineAnimationAudioPath = "";
    public virtual IEnumerator StartPlaySpineAnimation() { yield break; }
}
