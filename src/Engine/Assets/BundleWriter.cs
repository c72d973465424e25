using System.Buffers.Binary;
using System.Reflection;
using Engine.Assets.Format;
using Engine.Mathematics;

namespace Engine;

/// <summary>
/// Builds a bundle from assets: scene-object templates (with their children and components), materials,
/// shaders, textures, meshes, text assets, animation clips, audio clips, animator controllers and data assets. Every object gets a path id in one serialized
/// file; references between objects of the bundle are stored as path ids (anything outside is stored as none).
/// Materials pull their shader and textures in, renderers their materials, mesh filters their meshes.
/// <para>Stored layout, per object kind:</para>
/// <list type="bullet">
/// <item>scene object (class 1): name; m_Tag, m_Layer, m_IsActive, m_LocalPosition/Rotation/Scale, m_Children, m_Components (references in order).</item>
/// <item>component (class 114): name; m_Script (class name), m_GameObject, m_Enabled for behaviours, m_Data (a record of the stored fields).</item>
/// <item>data asset (class 114): name; m_Script and m_Data, no m_GameObject.</item>
/// <item>material (21): the fixed prefix with the shader reference, then m_RenderQueue (when set) and the properties by name.</item>
/// <item>shader (48): the source <c>Shader "NAME" { }</c>.</item>
/// <item>texture (28): m_Width, m_Height, m_Format, m_MipChain, m_IsReadable, m_ImageData (RGBA bytes).</item>
/// <item>mesh (43): m_Vertices, m_Normals, m_Uv (float blobs), m_Triangles (int32 blob).</item>
/// <item>text asset (49): m_Script (the bytes).</item>
/// <item>animation clip (74): wrap mode, frame rate, length, curves and events (see <see cref="ClipCodec"/>).</item>
/// <item>audio clip (83): channels, rate, samples, length and file kind (see <see cref="AudioClipCodec"/>).</item>
/// <item>animator controller (91): parameters, layers of states with their clips, transitions and entry (see <see cref="ControllerCodec"/>).</item>
/// </list>
/// </summary>
public sealed class BundleWriter
{
    internal const string ScriptField = "m_Script";
    internal const string DataField = "m_Data";
    internal const string OwnerField = "m_GameObject";

    private static readonly FieldInfo? s_materialProps = typeof(Material).GetField("_props", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? s_materialQueue = typeof(Material).GetField("_renderQueue", BindingFlags.Instance | BindingFlags.NonPublic);

    private readonly string _bundleName;
    private readonly List<(string Name, EngineObject Asset)> _entries = new();
    private EngineObject? _main;

    public BundleWriter(string bundleName = "bundle")
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        _bundleName = bundleName;
    }

    /// <summary>The asset <see cref="AssetBundle.MainAsset"/> returns (added to the table too when not named yet).</summary>
    public EngineObject? MainAsset
    {
        get => _main;
        set => _main = value;
    }

    /// <summary>Adds an asset under <paramref name="name"/> (the asset's own name when null); the order of adds is the bundle's order.</summary>
    public BundleWriter Add(EngineObject asset, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is Component c) asset = c.SceneObject;
        if (asset is not (SceneObject or Material or Shader or Texture2D or Sprite or Mesh or TextAsset or AnimationClip or AudioClip or AnimatorController or DataAsset))
            throw new ArgumentException($"{asset.GetType().Name} cannot be stored in a bundle", nameof(asset));
        _entries.Add((name ?? asset.Name, asset));
        return this;
    }

    /// <summary>Writes the bundle: "UnityWeb" with an LZMA data block, or "UnityRaw" stored.</summary>
    public byte[] Write(bool compressed)
    {
        var ids = new Dictionary<EngineObject, long>(ReferenceEqualityComparer.Instance);
        var order = new List<EngineObject>();
        long next = BundleTable.PathId + 1;

        void Collect(EngineObject? o)
        {
            if (o is null || !EngineObject.Exists(o) || ids.ContainsKey(o)) return;
            if (o is Transform) return;
            ids[o] = next++;
            order.Add(o);
            switch (o)
            {
                case SceneObject so:
                    foreach (var comp in so.Components) if (comp is not Transform) Collect(comp);
                    for (int i = 0; i < so.Transform.ChildCount; i++) Collect(so.Transform.GetChild(i).SceneObject);
                    break;
                case Material m:
                    Collect(m.Shader);
                    foreach (var v in MaterialProps(m).Values) if (v is Texture2D t) Collect(t);
                    break;
                case Component or DataAsset:
                    foreach (var target in ReferencedObjects(o)) if (IsAssetKind(target)) Collect(target);
                    break;
                case Sprite sprite:
                    Collect(sprite.Texture);
                    break;
                case AnimationClip clip:
                    foreach (var target in ClipCodec.Referenced(clip)) if (IsAssetKind(target)) Collect(target);
                    break;
                case AnimatorController controller:
                    foreach (var target in ControllerCodec.Referenced(controller)) Collect(target);
                    break;
            }
        }

        foreach (var (_, asset) in _entries) Collect(asset);
        if (_main is not null)
        {
            if (_main is Component mc) _main = mc.SceneObject;
            if (!ids.ContainsKey(_main)) { Add(_main); Collect(_main); }
        }

        long IdOf(EngineObject? o) => o switch
        {
            null => 0,
            Transform t => ids.GetValueOrDefault(t.SceneObject),
            _ => EngineObject.Exists(o) ? ids.GetValueOrDefault(o) : 0,
        };

        string cab = CabNames.ForBundle(_bundleName);
        var objects = new List<SerializedObject>();
        var table = new BundleTable(new FieldReference(0, IdOf(_main)),
            _entries.Select(e => new BundleTableEntry(e.Name, new FieldReference(0, IdOf(e.Asset)))).ToArray());
        objects.Add(new SerializedObject(BundleTable.PathId, BundleTable.ClassId, table.ToPayload(_bundleName)));
        foreach (var o in order)
            objects.Add(Serialize(o, ids[o], IdOf));

        var file = SerializedFile.Write(objects);
        return BundleContainer.Write([(cab, file)], compressed);
    }

    private static bool IsAssetKind(EngineObject o) => o is Material or Shader or Texture2D or Sprite or Mesh or TextAsset or AnimationClip or AudioClip or AnimatorController or DataAsset;

    /// <summary>Assets a component or data asset points at through its stored fields (one level of lists).</summary>
    private static IEnumerable<EngineObject> ReferencedObjects(EngineObject o)
    {
        var found = new List<EngineObject>();
        FieldCodec.EncodeFields(o, target => { if (target is not null) found.Add(target); return 0; });
        return found;
    }

    internal static Dictionary<string, object?> MaterialProps(Material m)
        => s_materialProps?.GetValue(m) as Dictionary<string, object?> ?? new();

    private static SerializedObject Serialize(EngineObject o, long id, Func<EngineObject?, long> idOf)
    {
        switch (o)
        {
            case SceneObject so:
            {
                var t = so.Transform;
                var children = Enumerable.Range(0, t.ChildCount).Select(i => FieldValue.Reference(0, idOf(t.GetChild(i).SceneObject)));
                var comps = so.Components.Where(c => c is not Transform && EngineObject.Exists(c)).Select(c => FieldValue.Reference(0, idOf(c)));
                var p = t.LocalPosition; var r = t.LocalRotation; var s = t.LocalScale;
                return new SerializedObject(id, ClassIds.GameObject, FieldBlock.Write(new FieldRecord(so.Name, [
                    new Field("m_Tag", FieldValue.String(so.Tag)),
                    new Field("m_Layer", FieldValue.Int32(so.Layer)),
                    new Field("m_IsActive", FieldValue.Bool(so.ActiveSelf)),
                    new Field("m_LocalPosition", FieldValue.Vec3(p.x, p.y, p.z)),
                    new Field("m_LocalRotation", FieldValue.Quat(r.x, r.y, r.z, r.w)),
                    new Field("m_LocalScale", FieldValue.Vec3(s.x, s.y, s.z)),
                    new Field("m_Children", FieldValue.List(FieldType.Reference, children)),
                    new Field("m_Components", FieldValue.List(FieldType.Reference, comps)),
                ])));
            }
            case Component c:
            {
                var fields = new List<Field>
                {
                    new(ScriptField, FieldValue.String(TypeRegistry.NameOf(c.GetType()))),
                    new(OwnerField, FieldValue.Reference(0, idOf(c.SceneObject))),
                };
                if (c is Behaviour b) fields.Add(new("m_Enabled", FieldValue.Bool(b.Enabled)));
                fields.Add(new(DataField, FieldValue.Record(TypeRegistry.NameOf(c.GetType()), FieldCodec.EncodeFields(c, idOf))));
                return new SerializedObject(id, ClassIds.ScriptComponent, FieldBlock.Write(new FieldRecord(c.SceneObject.Name, fields)));
            }
            case DataAsset d:
                return new SerializedObject(id, ClassIds.ScriptComponent, FieldBlock.Write(new FieldRecord(d.Name, [
                    new Field(ScriptField, FieldValue.String(TypeRegistry.NameOf(d.GetType()))),
                    new Field(DataField, FieldValue.Record(TypeRegistry.NameOf(d.GetType()), FieldCodec.EncodeFields(d, idOf))),
                ])));
            case Material m:
            {
                var fields = new List<Field>();
                if (s_materialQueue?.GetValue(m) is int q && q >= 0) fields.Add(new("m_RenderQueue", FieldValue.Int32(q)));
                foreach (var (name, value) in MaterialProps(m))
                {
                    FieldValue? v = value switch
                    {
                        float f => FieldValue.Float(f),
                        int i => FieldValue.Int32(i),
                        ColorF col => FieldValue.Color(col.r, col.g, col.b, col.a),
                        Vec4 v4 => FieldValue.Vec4(v4.x, v4.y, v4.z, v4.w),
                        Texture tex => FieldValue.Reference(0, idOf(tex)),
                        null => FieldValue.Reference(0, 0),
                        _ => null,
                    };
                    if (v is not null) fields.Add(new(name, v));
                }
                return new SerializedObject(id, ClassIds.Material, MaterialPayload.Write(new MaterialData(m.Name, new FieldReference(0, idOf(m.Shader)), fields)));
            }
            case Shader sh:
                return new SerializedObject(id, ClassIds.Shader, ShaderPayload.ForName(sh.Name));
            case Texture2D tex:
            {
                var pixels = tex.IsReadable ? tex.GetPixels32() : new Color32[tex.Width * tex.Height];
                var bytes = new byte[pixels.Length * 4];
                for (int i = 0; i < pixels.Length; i++)
                {
                    bytes[i * 4] = pixels[i].r; bytes[i * 4 + 1] = pixels[i].g; bytes[i * 4 + 2] = pixels[i].b; bytes[i * 4 + 3] = pixels[i].a;
                }
                var texFields = new List<Field>
                {
                    new("m_Width", FieldValue.Int32(tex.Width)),
                    new("m_Height", FieldValue.Int32(tex.Height)),
                    new("m_Format", FieldValue.Enum((int)tex.Format)),
                    new("m_MipChain", FieldValue.Bool(tex.MipChain)),
                    new("m_IsReadable", FieldValue.Bool(tex.IsReadable)),
                    new("m_ImageData", FieldValue.Blob(bytes)),
                };
                // sampling settings only where they are not the defaults
                if (tex.FilterMode != FilterMode.Bilinear) texFields.Add(new("m_FilterMode", FieldValue.Enum((int)tex.FilterMode)));
                if (tex.WrapMode != TextureWrapMode.Repeat) texFields.Add(new("m_WrapMode", FieldValue.Enum((int)tex.WrapMode)));
                return new SerializedObject(id, ClassIds.Texture, FieldBlock.Write(new FieldRecord(tex.Name, texFields)));
            }
            case Sprite sprite:
            {
                var r = sprite.Rect; var b = sprite.Border;
                return new SerializedObject(id, ClassIds.Sprite, FieldBlock.Write(new FieldRecord(sprite.Name, [
                    new Field("m_Texture", FieldValue.Reference(0, idOf(sprite.Texture))),
                    new Field("m_Rect", FieldValue.Rect(r.x, r.y, r.width, r.height)),
                    new Field("m_Pivot", FieldValue.Vec2(sprite.Pivot.x, sprite.Pivot.y)),
                    new Field("m_Border", FieldValue.Vec4(b.x, b.y, b.z, b.w)),
                    new Field("m_PixelsToUnits", FieldValue.Float(sprite.PixelsPerUnit)),
                ])));
            }
            case Mesh mesh:
                return new SerializedObject(id, ClassIds.Mesh, FieldBlock.Write(new FieldRecord(mesh.Name, [
                    new Field("m_Vertices", FieldValue.Blob(Floats(mesh.Vertices.SelectMany(v => new[] { v.x, v.y, v.z })))),
                    new Field("m_Normals", FieldValue.Blob(Floats(mesh.Normals.SelectMany(v => new[] { v.x, v.y, v.z })))),
                    new Field("m_Uv", FieldValue.Blob(Floats(mesh.Uv.SelectMany(v => new[] { v.x, v.y })))),
                    new Field("m_Triangles", FieldValue.Blob(Ints(mesh.Triangles))),
                ])));
            case TextAsset text:
                return new SerializedObject(id, ClassIds.TextAsset, FieldBlock.Write(new FieldRecord(text.Name, [
                    new Field(ScriptField, FieldValue.Blob(text.Bytes)),
                ])));
            case AnimationClip clip:
                return new SerializedObject(id, ClassIds.AnimationClip, FieldBlock.Write(ClipCodec.Write(clip, idOf)));
            case AudioClip audio:
                return new SerializedObject(id, ClassIds.AudioClip, FieldBlock.Write(AudioClipCodec.Write(audio)));
            case AnimatorController controller:
                return new SerializedObject(id, ClassIds.AnimatorController, FieldBlock.Write(ControllerCodec.Write(controller, idOf)));
            default:
                throw new ArgumentException($"{o.GetType().Name} cannot be stored in a bundle");
        }
    }

    private static byte[] Floats(IEnumerable<float> values)
    {
        var a = values.ToArray();
        var bytes = new byte[a.Length * 4];
        for (int i = 0; i < a.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), a[i]);
        return bytes;
    }

    private static byte[] Ints(int[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }
}
