using Engine;
using Platform.Widgets;

namespace Reader;

/// <summary>
/// A collect game: every collectable part of the scene flickers (its record of <see cref="flickerEvent"/>)
/// until its collider "ColliderN" (N counted from 1) is touched; each touch lights the next icon of the row
/// under <see cref="m_CollectPointTrans"/>. Items are collected in any order, icons light in slot order.
/// </summary>
public class CollectPoint : Behaviour
{
    public const string ColliderPrefix = "Collider";

    public Animation_Event_V103[] flickerEvent = [];
    public Animation_Event_V103[] colliderEvent = [];
    /// <summary>Its children are the icon slots; the first child of each carries the icon and its scale tweener.</summary>
    public Transform? m_CollectPointTrans;
    /// <summary>Number of items to collect.</summary>
    public int successCount;
    public int index;
    public Renderer? mRenderer;

    [NonSerialized] public Dictionary<string, Animation_Event_V103> flickerList = new(StringComparer.Ordinal);
    [NonSerialized] public Dictionary<string, Animation_Event_V103> colliderList = new(StringComparer.Ordinal);

    /// <summary>All items collected.</summary>
    public bool m_IsSuccessCollect => index >= successCount;

    protected override void OnStarted()
    {
        index = 0;
        for (int i = 0; i < SlotCount; i++) LightIcon(i, false);
        flickerList.Clear();
        colliderList.Clear();
        var flickers = flickerEvent ?? [];
        var colliders = colliderEvent ?? [];
        for (int i = 0; i < flickers.Length; i++)
        {
            string key = ColliderPrefix + (i + 1);
            if (flickers[i] is { } f) flickerList[key] = f;
            if (i < colliders.Length && colliders[i] is { } c) colliderList[key] = c;
        }
        mRenderer = Get<Renderer>();
        if (mRenderer) mRenderer!.Enabled = true;
    }

    private int SlotCount => m_CollectPointTrans ? m_CollectPointTrans!.ChildCount : 0;

    private void LightIcon(int slot, bool on)
    {
        if (slot < 0 || slot >= SlotCount || m_CollectPointTrans!.GetChild(slot) is not { ChildCount: > 0 } s) return;
        var icon = s.GetChild(0).SceneObject;
        if (icon.Get<UIWidget>() is { } image) image.Enabled = on;
        if (icon.Get<TweenScale>() is { } tween) tween.Enabled = on;
        if (!on) icon.Transform.LocalScale = Engine.Mathematics.Vec3.zero;
    }

    protected override void OnPhysicsStep()
    {
        bool shown = mRenderer && mRenderer!.Enabled;
        foreach (var record in flickerList.Values) record.SetEvent(shown);
        foreach (var record in colliderList.Values) record.SetEvent(shown);
    }

    /// <summary>A collider was touched: a still flickering item stops and lights the next icon; any other name only logs.</summary>
    public void SortIndex(string selectionName)
    {
        Log.Info("CollectPoint: " + selectionName);
        if (selectionName is null || !flickerList.Remove(selectionName, out var record)) return;
        record.SetEvent(false);
        LightIcon(index, true);
        index++;
    }
}
