using Engine;

namespace Reader;

public class RavAzBookControl : Behaviour
{
    // needed from the page recognition filter: the aim reticle for a page id, state 1 aimed, 0 not aimed
    public virtual void ShowAimAtUI(int state, int id) { }
}
