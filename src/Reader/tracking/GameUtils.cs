using Engine;
using Platform.Tracker;

namespace Reader;

/// <summary>Renderer visibility of object trees and the text of the tracking library's byte vectors.</summary>
public static class GameUtils
{
    /// <summary>For the object and every active object below it, each renderer's enabled flag becomes <paramref name="Visible"/>.</summary>
    public static void SetVisible(Transform? transform, bool Visible)
    {
        if (transform is null || !transform.Alive) return;
        SetRenderers(transform.SceneObject, Visible);
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.SceneObject.ActiveSelf) SetVisible(child, Visible);
        }
    }

    /// <summary>Text of <paramref name="V"/>'s bytes, one character per byte with the byte's value as its code.</summary>
    public static string VecUChar2String(vecUChar? V)
    {
        if (V is null || V.Count == 0) return "";
        return string.Create(V.Count, V, static (span, v) =>
        {
            for (int k = 0; k < span.Length; k++) span[k] = (char)v[k];
        });
    }

    /// <summary><see cref="SetVisible"/> on the face-rig objects, eyes first, the 3D plane last.</summary>
    public static void SetFace3DObjectsVisible(bool Visible)
    {
        foreach (var o in new[] { Globals.RightEye, Globals.LeftEye, Globals.Mouth, Globals.Nose, Globals.Head, Globals.Neck, Globals.RightEar, Globals.LeftEar, Globals.Plane_3D })
            if (o) SetVisible(o!.Transform, Visible);
    }

    private static void SetRenderers(SceneObject obj, bool visible)
    {
        foreach (var c in obj.Components)
            if (c is Renderer r) r.Enabled = visible;
    }
}
