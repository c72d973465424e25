using System.Collections.Concurrent;
using System.Reflection;
using Engine;
using Platform.Tracker;

namespace Reader;

/// <summary>Renderer visibility of object trees and the text of the tracking library's byte vectors.</summary>
public static class GameUtils
{
    private static readonly ConcurrentDictionary<Type, PropertyInfo?> s_enabledSwitch = new();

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

    // Renderers are the components whose type descends from one called "Renderer" and that can be switched
    // on and off through their Enabled flag.
    private static void SetRenderers(SceneObject obj, bool visible)
    {
        foreach (var c in obj.Components)
        {
            var enabled = s_enabledSwitch.GetOrAdd(c.GetType(), FindEnabledSwitch);
            enabled?.SetValue(c, visible);
        }
    }

    private static PropertyInfo? FindEnabledSwitch(Type type)
    {
        bool isRenderer = false;
        for (var t = type; t is not null; t = t.BaseType)
            if (t.Name == "Renderer") { isRenderer = true; break; }
        if (!isRenderer) return null;
        var p = type.GetProperty("Enabled", BindingFlags.Instance | BindingFlags.Public);
        return p is { CanWrite: true } && p.PropertyType == typeof(bool) ? p : null;
    }
}
