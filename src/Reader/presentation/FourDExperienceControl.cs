using System.Collections;
using Engine;

namespace Reader;

public class FourDExperienceControl : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public void FourDExperienceResetParameter() { }

    // needed by the download answers: shows a downloaded model in the free view (the free view is not built yet)
    public virtual IEnumerator ShowFourDModelDetail(string path) { yield break; }
}
