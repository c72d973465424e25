using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// What the avatars of both lesson lines share: the 3-D words under "Text_Ctrl" turned into camera-facing holders,
/// and the model's effect and sound animation events relayed by name to the actor object (the avatar's parent).
/// The lines differ only in the name of a word's node and the billboard its holder carries.
/// </summary>
public abstract class ModelAvatar : Behaviour
{
    /// <summary>
    /// Wraps each word node (child i of <paramref name="ctrlName"/>, node <paramref name="nodeNameFormat"/> with i
    /// below it) in a holder of the same name, place and scale that faces the camera; the node sits at the holder's
    /// origin. A child without its node is logged and left empty in the list.
    /// </summary>
    protected SceneObject?[]? HoldWords<TBillboard>(string ctrlName, string nodeNameFormat) where TBillboard : Component
    {
        var ctrl = Transform.Find(ctrlName);
        if (ctrl is null) { Log.Warning("No Word?", Name); return null; }
        var children = ctrl.Children.ToArray();
        var words = new SceneObject?[children.Length];
        for (int i = 0; i < children.Length; i++)
        {
            var node = children[i].FindDeep(string.Format(System.Globalization.CultureInfo.InvariantCulture, nodeNameFormat, i));
            if (node is null) { Log.Error("不符合标准的字体模型：" + i, Name); continue; }
            var holder = new SceneObject(node.Name);
            holder.Transform.SetParent(node.Parent, false);
            holder.Transform.LocalScale = node.LocalScale;
            holder.Transform.LocalPosition = node.LocalPosition;
            holder.Transform.EulerAngles = Vec3.zero;
            node.SetParent(holder.Transform, false);
            node.LocalPosition = Vec3.zero;
            node.LocalScale = Vec3.one;
            holder.Add<TBillboard>();
            words[i] = holder;
        }
        return words;
    }

    // ---- animation events, relayed by name to the actor object -------------------------------------------

    protected void Relay(string method, object? arg = null)
    {
        if (Transform.Parent is { } parent) parent.SceneObject.SendByName(method, arg, requireReceiver: false);
    }

    public void PlayEff(int index) => Relay("OnPlayEff", index);
    public void StopEff(int index) => Relay("OnStopEff", index);
    public void ClearEff() => Relay("ClearEffects");
    public void PlaySnd(int index) => Relay("OnPlaySnd", index);
    public void StopSnd() => Relay("OnStopSnd");
}
