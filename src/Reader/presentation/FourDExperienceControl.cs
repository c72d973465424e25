using System.Collections;
using Engine;

namespace Reader;

public class FourDExperienceControl : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public void FourDExperienceResetParameter() { }


    // needed by the tap dispatcher and the model buttons (the free view is not built yet)
    public virtual void TouchModelColliderEventFourDExperience(string colliderName) { }
    public virtual IEnumerator LoadLittleGame(string path) { yield break; }
    public virtual IEnumerator ShowFourDModelDetail(string path) { yield break; }
    public virtual void DestroyFourDModelEvent() { }
    public virtual IEnumerator IShowQrCodeScanningPreviewModel(string path) { yield break; }
}
