using Engine;
using HalvoModel.Data;

namespace Reader;

/// <summary>
/// The classroom bundle's main asset: the lesson's background music, its entrance effect and its models in button
/// order (the first is shown at start).
/// </summary>
public class HalvoData : DataAsset
{
    /// <summary>The entrance effect: the effect folder's name (empty: none) and the effect loaded from it at run time.</summary>
    [Serializable]
    public class BornEffData
    {
        public string effName = "";

        /// <summary>Filled by the classroom's effect loader; an effect stored here counts only with a name.</summary>
        public BornEffect? bornEffect;

        public BornEffect? GetBornEffect() => bornEffect;

        public void SetBornEffect(BornEffect? effect) => bornEffect = effect;
    }

    public AudioClip? m_BGM;
    public BornEffData m_BornEffData = new();
    public List<Data_Nml> m_ModelDatas = new();
}
