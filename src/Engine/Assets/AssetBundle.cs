/*
 * Opens asset bundles, restores their contents as engine objects and hands them out by name until
 * the bundle is unloaded. The opening methods each supply bytes and an identity key; OpenBytes
 * refuses duplicates and lets a Loader build everything, and the bundle is listed as open once
 * that has succeeded. The Loader works in passes, because objects refer to one another by path id
 * and a target must exist before a reference to it is filled in. Later lookups go from name to
 * table entry to path id to restored object. The request classes put the same calls off until they
 * are polled in a later frame, and ContentKey gives in-memory bundles their key.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Assets.Format;
using Engine.Mathematics;

namespace Engine;

/// <summary>
/// An open bundle. Opening reads the whole bundle at once: every asset is restored before the call
/// returns, or nothing is (a malformed bundle logs an error and gives null; no object is left behind).
/// Scene-object templates are kept under an inactive holder, so they never wake and scene lookups do not
/// find them; copies made with <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/> are normal objects.
/// A bundle that is already open (the same file, or the same bytes) cannot be opened again until unloaded.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    /// <summary>
    /// The list is a service of the current engine runtime instead of a static field, so open
    /// bundles belong to that runtime.
    /// </summary>
    private sealed class OpenBundles
    {
        public readonly List<AssetBundle> List = new();
    }

    /// <summary>
    /// "file:" with the full path, or "memory:" with the content key. The prefixes keep the two
    /// kinds apart, so a file and its bytes opened from memory do not count as duplicates.
    /// </summary>
    private readonly string _key;
    private readonly BundleTable _table;
    /// <summary>
    /// Restored objects by path id. This is the Loader's own dictionary, taken over without a copy;
    /// objects the Loader skipped have no entry.
    /// </summary>
    private readonly Dictionary<long, EngineObject> _objects;
    private readonly SceneObject _holder;
    /// <summary>
    /// Set once by Unload and never cleared. From then on lookups give null or nothing, though the
    /// asset names can still be listed.
    /// </summary>
    private bool _unloaded;

    private AssetBundle(string name, string key, BundleTable table, Dictionary<long, EngineObject> objects, SceneObject holder)
    {
        Name = name;
        _key = key;
        _table = table;
        _objects = objects;
        _holder = holder;
    }

    private static OpenBundles Open => EngineRuntime.Current.Service(_ => new OpenBundles());

    /// <summary>Every bundle open now, in opening order.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoaded() => Open.List.ToArray();

    /// <summary>The bundle's main asset, or null when it has none.</summary>
    public EngineObject? MainAsset => Resolve(_table.MainAsset);

    // ---- opening -----------------------------------------------------------------------------

    /// <summary>Opens a bundle from bytes; null (and a logged error) when they are not a readable bundle or the same bytes are open.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes)
    {
        // Without this test a null array would turn into an empty slice and be reported as
        // unreadable data.
        if (bytes is null) { Log.Error("no bundle: no bytes", "AssetBundle"); return null; }
        return LoadFromMemory(bytes.AsMemory());
    }

    /// <summary>
    /// As <see cref="LoadFromMemory(byte[])"/> for a slice of a buffer (a package unwrapped in place): nothing is
    /// copied. The bundle's textures may keep a part of the decoded data, never <paramref name="bytes"/> itself.
    /// </summary>
    public static AssetBundle? LoadFromMemory(ReadOnlyMemory<byte> bytes)
        => OpenBytes(bytes, "memory:" + ContentKey.Of(bytes.Span), "memory");

    /// <summary>Opens the bundle file at <paramref name="path"/>; null (and a logged error) when it cannot be read, is no bundle or is open already.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        // ReadFile has logged the reason when it gives null, so nothing is logged again here.
        var bytes = ReadFile(path, out string key);
        return bytes is null ? null : OpenBytes(bytes, key, Path.GetFileName(path));
    }

    /// <summary>Opens from bytes in a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes) => new(() => LoadFromMemory(bytes));

    /// <summary>Opens a slice of a buffer in a later frame; the caller leaves the buffer unchanged until then.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(ReadOnlyMemory<byte> bytes) => new(() => LoadFromMemory(bytes));

    /// <summary>Opens a file in a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(() => LoadFromFile(path));

    private static byte[]? ReadFile(string path, out string key)
    {
        key = "";
        if (string.IsNullOrEmpty(path)) { Log.Error("no bundle: empty path", "AssetBundle"); return null; }
        try
        {
            // The full path makes a relative and an absolute spelling of one file give the same
            // key, which the duplicate check compares.
            var full = Path.GetFullPath(path);
            key = "file:" + full;
            var result = SafeFile.TryReadAllBytes(full, EngineRuntime.Current.Files.MaxBytes, out var bytes, out var refusal);
            if (result == ReadResult.Read) return bytes;
            Log.Error(result == ReadResult.Missing ? $"no bundle: file not found: {path}" : $"no bundle: {refusal}", "AssetBundle");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Path and file errors become a log entry and null; other exceptions go on to the
            // caller.
            Log.Error($"no bundle: {ex.Message}", "AssetBundle");
            return null;
        }
    }

    /// <summary>
    /// The common end of both ways to open. The checks run from cheap to costly, and a refusal
    /// before the Loader starts leaves nothing to undo.
    /// </summary>
    private static AssetBundle? OpenBytes(ReadOnlyMemory<byte> bytes, string key, string name)
    {
        if (!BundleContainer.HasSignature(bytes.Span))
        {
            Log.Error("no bundle", name);
            return null;
        }
        var open = Open;
        // Checked before loading, so a refused duplicate creates no objects.
        if (open.List.Any(b => b._key == key))
        {
            Log.Error($"bundle \"{name}\" is already open; unload it before opening it again", name);
            return null;
        }
        // Made outside the try block so that the catch can reach it and discard what it had built.
        var loader = new Loader(name);
        try
        {
            var bundle = loader.Load(bytes, key);
            // Added after Load has returned, so a failed opening never blocks a second try with
            // the same key.
            open.List.Add(bundle);
            return bundle;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            loader.Discard();
            Log.Error($"no bundle: {ex.Message}", name);
            return null;
        }
    }

    // ---- assets ------------------------------------------------------------------------------

    public bool Contains(string name) => !_unloaded && _table.TryFind(name, out _);

    /// <summary>The asset names in the bundle's order.</summary>
    public string[] GetAllAssetNames() => _table.Entries.Select(e => e.Name).ToArray();

    /// <summary>The first asset of that name (a template is the scene object itself), or null.</summary>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    /// <summary>
    /// The cast holds because Fit gives an instance of the asked type or null.
    /// </summary>
    public T? LoadAsset<T>(string name) where T : EngineObject => (T?)LoadAsset(name, typeof(T));

    /// <summary>The first asset of that name that is a <paramref name="type"/> (or, for a component type, a template holding one).</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // A null name or an unloaded bundle is a plain miss, while a null type throws even after
        // unloading.
        if (_unloaded || name is null) return null;
        // Names may repeat, so a match of the wrong type does not end the search: with a texture
        // and a sprite both called "icon", asking for a Sprite passes over the texture and returns
        // the sprite.
        foreach (var r in _table.FindAll(name))
            if (Fit(Resolve(r), type) is { } hit) return hit;
        return null;
    }

    /// <summary>Every asset in the bundle's order.</summary>
    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public EngineObject[] LoadAllAssets(Type type)
    {
        if (_unloaded) return [];
        var list = new List<EngineObject>();
        // Entries that were skipped, destroyed or of another type are left out, so the array can
        // be shorter than the name list. For a component type each template gives at most one hit.
        foreach (var e in _table.Entries)
            if (Fit(Resolve(e.Asset), type) is { } hit) list.Add(hit);
        return list.ToArray();
    }

    /// <summary>Loads by name in a later frame.</summary>
    public AssetLoadRequest LoadAssetAsync(string name, Type? type = null) => new(() => LoadAsset(name, type ?? typeof(EngineObject)));

    public AssetLoadRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>
    /// Decides whether an object answers a request for a type: directly when it is an instance, or
    /// through one of its components when a component type is asked of a scene object.
    /// </summary>
    private static EngineObject? Fit(EngineObject? o, Type type)
    {
        if (o is null || !Exists(o)) return null;
        if (type.IsInstanceOfType(o)) return o;
        if (o is SceneObject so && typeof(Component).IsAssignableFrom(type)) return so.Get(type);
        return null;
    }

    /// <summary>
    /// The way from a table reference to a live object. It gives null for an empty reference, a
    /// skipped object, an object destroyed since, or an unloaded bundle. The file index needs no
    /// test because Load has already refused table entries that point outside this file.
    /// </summary>
    private EngineObject? Resolve(FieldReference r)
        => !_unloaded && !r.IsNone && _objects.TryGetValue(r.PathId, out var o) && Exists(o) ? o : null;

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> its assets and templates are destroyed;
    /// otherwise they stay usable, and the inactive object holding the templates is destroyed with the last of
    /// them (at once when none is left). Copies made with Instantiate always stay.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded) return;
        // Set before anything is destroyed, so a lookup made during the destruction finds nothing.
        _unloaded = true;
        // Leaving the list frees the key, which lets the same file or bytes be opened again.
        Open.List.Remove(this);
        if (unloadAllLoadedObjects)
        {
            // shaders come from the shader library and stay
            foreach (var o in _objects.Values)
                if (o is not (SceneObject or Component or Shader) && Exists(o)) DestroyNow(o);
            // Templates and their components hang below the holder and go with it, which is why
            // the loop passes over them.
            DestroyNow(_holder);
        }
        else
        {
            // the templates stay usable; their holder goes with the last of them
            _holder.DestroyWhenEmpty = true;
            EngineRuntime.Current.DestroyIfEmptyHolder(_holder);
        }
        // Both ways end the bundle object itself. Assets that were kept do not need it.
        EngineRuntime.Current.DestroyNow(this);
    }

    // ---- restoring ---------------------------------------------------------------------------

    /// <summary>Restores the objects of one bundle; on any failure <see cref="Discard"/> removes what was made.</summary>
    private sealed class Loader(string name)
    {
        /// <summary>
        /// A limit on the product, not on each side: 16384 x 4096 is exactly 67,108,864 pixels and
        /// still passes. At four bytes a pixel that is 268,435,456 bytes.
        /// </summary>
        private const long MaxPixels = 8192L * 8192;
        /// <summary>
        /// Filled pass by pass. On success it becomes the bundle's object table, on failure the
        /// list Discard works through.
        /// </summary>
        private readonly Dictionary<long, EngineObject> _made = new();
        /// <summary>
        /// Every path id in the file, including objects that get skipped. It lets ResolveRef tell a
        /// broken reference, which throws, from one to a skipped object, which gives null.
        /// </summary>
        private readonly HashSet<long> _known = new();
        /// <summary>
        /// Stays null while the bundle is still being parsed, so Discard has to test it.
        /// </summary>
        private SceneObject? _holder;

        /// <summary>
        /// Parsing and the checks on the bundle table come before the first engine object is made.
        /// What fails later throws and is cleaned up by Discard, called from OpenBytes.
        /// </summary>
        public AssetBundle Load(ReadOnlyMemory<byte> bytes, string key)
        {
            var container = BundleContainer.Read(bytes.Span);
            var cabs = container.Files.Where(f => CabNames.IsSerializedFileName(f.Name)).ToArray();
            if (cabs.Length != 1)
                throw new BundleFormatException($"bundle holds {cabs.Length} serialized files, not one");
            var file = SerializedFile.ReadSlices(cabs[0].Data);
            // The table sits at a fixed path id, and its class is checked as well before the
            // payload is read as a table.
            var tableObject = file.Find(BundleTable.PathId) ?? throw new BundleFormatException("bundle has no bundle table");
            if (tableObject.ClassId != BundleTable.ClassId) throw new BundleFormatException("object 1 is not a bundle table");
            var table = BundleTable.FromPayload(tableObject.Payload.Span);
            // Collected before restoring, so a reference may point to an object that comes later
            // in the file.
            foreach (var o in file.Objects) _known.Add(o.PathId);

            var rt = EngineRuntime.Current;
            // Paired with EndBatch in the finally block, so the runtime leaves the batch even when
            // restoring throws.
            rt.BeginBatch();
            try
            {
                _holder = new SceneObject($"[AssetBundle {name}]");
                // Must come before Restore: templates are created below this object, and an
                // inactive ancestor is what keeps them from waking.
                _holder.SetActive(false);
                Restore(file, container);
                // Entries are tested against the known ids, not the restored objects, so an entry
                // for a skipped object does not fail the bundle; it resolves to null later. The
                // main asset is held to the same rule.
                foreach (var e in table.Entries.Select(e => e.Asset).Append(table.MainAsset))
                    if (!e.IsNone && (e.FileIndex != 0 || !_known.Contains(e.PathId)))
                        throw new BundleFormatException($"bundle table names the missing object {e}");
            }
            finally
            {
                rt.EndBatch();
            }
            return new AssetBundle(name, key, table, _made, _holder);
        }

        /// <summary>
        /// Can be called after a failure at any stage: with nothing restored the loop is empty and
        /// the holder null. Shaders belong to the library and stay; scene objects and components go
        /// with the holder.
        /// </summary>
        public void Discard()
        {
            foreach (var o in _made.Values)
                if (o is not (SceneObject or Component or Shader)) EngineRuntime.Current.DestroyNow(o);
            if (_holder is not null) EngineRuntime.Current.DestroyNow(_holder);
        }

        /// <summary>
        /// Turns a stored reference into an object. An empty reference or a skipped target gives
        /// null, and an id the file does not hold throws. The result need not be of the wanted
        /// type, so callers that need one test or cast it.
        /// </summary>
        private EngineObject? ResolveRef(FieldReference r, Type wanted)
        {
            if (r.IsNone) return null;
            if (r.FileIndex != 0 || !_known.Contains(r.PathId))
                throw new BundleFormatException($"reference {r} names no object of the bundle");
            if (!_made.TryGetValue(r.PathId, out var o)) return null; // an object that was skipped (unknown class)
            // Position, rotation and scale are stored in the scene object's own record, so a
            // Transform reference arrives as a reference to the scene object and is converted
            // here. Other component types are looked up on it in the same way.
            if (o is SceneObject so && !wanted.IsInstanceOfType(so))
            {
                if (wanted == typeof(Transform)) return so.Transform;
                if (typeof(Component).IsAssignableFrom(wanted)) return so.Get(wanted);
            }
            return o;
        }

        /// <summary>
        /// The order of the passes matters. Objects that can be built alone are made in the first
        /// loop and the rest is queued; materials, sprites, controllers, hierarchy and data assets
        /// follow, and stored fields are applied at the end, when references can be resolved.
        /// </summary>
        private void Restore(SerializedFile file, BundleContainer container)
        {
            // Raw records of scene objects and scripts, kept for the hierarchy, data asset and
            // field passes.
            var records = new Dictionary<long, FieldRecord>();
            var materials = new List<(long Id, MaterialData Data)>();
            // Filled while clips are read. The targets may not exist yet, so they are resolved
            // after the other passes.
            var clipEvents = new List<(AnimationEvent Event, FieldReference Target)>();
            var controllers = new List<(long Id, FieldRecord Record)>();
            var sprites = new List<(long Id, FieldRecord Record)>();
            foreach (var o in file.Objects)
            {
                // The bundle table is no asset, and Load has read it already.
                if (o.PathId == BundleTable.PathId) continue;
                // There is no default case: an object of another class gets no entry in _made, and
                // references to it resolve to null.
                switch (o.ClassId)
                {
                    case ClassIds.GameObject:
                    {
                        var r = FieldBlock.Read(o.Payload);
                        records[o.PathId] = r;
                        // Each object starts directly under the holder. BuildHierarchy moves
                        // children to their parents, so the roots are what remains there.
                        var so = new SceneObject(r.Name, _holder!.Transform);
                        _made[o.PathId] = so;
                        // An optional field counts when it is present with the expected type;
                        // otherwise the new object keeps its default.
                        if (r.TryGet("m_Tag", out var tag) && tag.Type == FieldType.String) so.Tag = tag.AsString();
                        // Layers are held to 0 to 31, so 40 becomes 31 and -1 becomes 0.
                        if (r.TryGet("m_Layer", out var layer) && layer.Type == FieldType.Int32) so.Layer = Math.Clamp(layer.AsInt32(), 0, 31);
                        // An object is switched off by an explicit false; a missing field leaves
                        // it as created.
                        if (r.TryGet("m_IsActive", out var active) && active.Type == FieldType.Bool && !active.AsBool()) so.SetActive(false);
                        if (r.TryGet("m_LocalPosition", out var p) && p.Type == FieldType.Vec3) { var f = p.AsFloats(); so.Transform.LocalPosition = new Vec3(f[0], f[1], f[2]); }
                        if (r.TryGet("m_LocalRotation", out var q) && q.Type == FieldType.Quat) { var f = q.AsFloats(); so.Transform.LocalRotation = new Quat(f[0], f[1], f[2], f[3]); }
                        if (r.TryGet("m_LocalScale", out var s) && s.Type == FieldType.Vec3) { var f = s.AsFloats(); so.Transform.LocalScale = new Vec3(f[0], f[1], f[2]); }
                        break;
                    }
                    case ClassIds.ScriptComponent:
                        // Whether this is a component or a data asset depends on its owner field,
                        // which later passes look at.
                        records[o.PathId] = FieldBlock.Read(o.Payload);
                        break;
                    case ClassIds.Material:
                        // Built after the loop, because its shader may come later in the file.
                        materials.Add((o.PathId, MaterialPayload.Read(o.Payload.Span)));
                        break;
                    case ClassIds.Shader:
                    {
                        var data = ShaderPayload.Read(o.Payload.Span);
                        // The payload supplies just the name, and the shader itself comes from the
                        // library. This is why Unload and Discard do not destroy shaders.
                        var shader = Shader.Find(data.Name ?? "");
                        _made[o.PathId] = shader;
                        break;
                    }
                    case ClassIds.Texture:
                        _made[o.PathId] = RestoreTexture(FieldBlock.Read(o.Payload), container);
                        break;
                    case ClassIds.Mesh:
                        _made[o.PathId] = RestoreMesh(FieldBlock.Read(o.Payload), container);
                        break;
                    case ClassIds.Sprite:
                        sprites.Add((o.PathId, FieldBlock.Read(o.Payload)));
                        break;
                    case ClassIds.AnimationClip:
                        _made[o.PathId] = ClipCodec.Read(FieldBlock.Read(o.Payload), clipEvents);
                        break;
                    case ClassIds.AudioClip:
                        _made[o.PathId] = AudioClipCodec.Read(FieldBlock.Read(o.Payload));
                        break;
                    case ClassIds.AnimatorController:
                        controllers.Add((o.PathId, FieldBlock.Read(o.Payload)));
                        break;
                    case ClassIds.TextAsset:
                    {
                        var r = FieldBlock.Read(o.Payload);
                        // The text asset gets its own copy of the bytes through ToArray.
                        var blob = container.ResolveBlob(r.Get(BundleWriter.ScriptField, FieldType.Blob).AsBlob());
                        _made[o.PathId] = new TextAsset(blob.ToArray(), r.Name);
                        break;
                    }
                }
            }

            // shaders are restored by name from the library; materials point at them
            foreach (var (id, data) in materials)
            {
                // A reference that is empty, skipped or leads to something other than a shader
                // falls back to the second lookup. The material's properties are set at the end of
                // Restore.
                Shader shader = ResolveRef(data.Shader, typeof(Shader)) as Shader ?? Shader.Find("");
                _made[id] = new Material(shader) { Name = data.Name };
            }

            // sprites cut their textures, which exist now
            foreach (var (id, r) in sprites) _made[id] = RestoreSprite(r);

            // controllers point at clips, which exist now
            foreach (var (id, r) in controllers)
                _made[id] = ControllerCodec.Read(r, cref => ResolveRef(cref, typeof(AnimationClip)));

            // Creates the components, so it has to run before the field pass, which fills them and
            // resolves references to them.
            BuildHierarchy(records);

            // data assets (script objects without an owner)
            foreach (var (id, r) in records)
            {
                // Scene objects and created components are in _made by now. A record with an owner
                // that is still missing there is a component that was skipped or that no object
                // lists, and it is no data asset either.
                if (_made.ContainsKey(id) || r.TryGet(BundleWriter.OwnerField, out _)) continue;
                string cls = ScriptName(r);
                var type = TypeRegistry.Resolve(cls);
                // An unknown class costs just this one asset and the bundle still opens, while
                // malformed data throws and refuses the whole bundle. The type test limits a class
                // name from the bundle to concrete data assets.
                if (type is null || !typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
                {
                    Log.Error($"bundle data asset \"{r.Name}\" of unknown class \"{cls}\" skipped", name);
                    continue;
                }
                // Also accepts a constructor that is not public. It runs before the stored fields
                // are applied, so it sees none of them.
                var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
                asset.Name = r.Name;
                _made[id] = asset;
            }

            // fields last, when every reference target exists
            foreach (var (id, r) in records)
            {
                // Skipped records have no object to fill, and scene objects got their values in
                // the first loop.
                if (!_made.TryGetValue(id, out var o) || o is SceneObject) continue;
                if (r.TryGet(BundleWriter.DataField, out var data) && data.Type == FieldType.Record)
                    FieldCodec.ApplyFields(o, data.AsRecord().Fields, ResolveRef, name);
            }
            foreach (var (evt, target) in clipEvents)
                evt.ObjectReferenceParameter = ResolveRef(target, typeof(EngineObject));
            foreach (var (id, data) in materials)
            {
                var m = (Material)_made[id];
                foreach (var f in data.Fields)
                {
                    var v = f.Value;
                    // Fields of a type not listed here are ignored.
                    switch (v.Type)
                    {
                        // Has to stand before the general Int32 case, or the render queue would be
                        // set as an ordinary integer property.
                        case FieldType.Int32 when f.Name == "m_RenderQueue": m.RenderQueue = v.AsInt32(); break;
                        case FieldType.Float: m.SetFloat(f.Name, v.AsFloat()); break;
                        case FieldType.Int32: m.SetInt(f.Name, v.AsInt32()); break;
                        case FieldType.Color: { var c = v.AsFloats(); m.SetColor(f.Name, new ColorF(c[0], c[1], c[2], c[3])); break; }
                        case FieldType.Vec4: { var c = v.AsFloats(); m.SetVector(f.Name, new Vec4(c[0], c[1], c[2], c[3])); break; }
                        // A reference that is empty, skipped or no texture sets null.
                        case FieldType.Reference: m.SetTexture(f.Name, ResolveRef(v.AsReference(), typeof(Texture)) as Texture); break;
                    }
                }
            }
        }

        private static string ScriptName(FieldRecord r)
            => r.TryGet(BundleWriter.ScriptField, out var s) && s.Type == FieldType.String ? s.AsString() : "";

        /// <summary>
        /// Works in two rounds: the first checks the links, the second moves children and attaches
        /// components. A bad link throws before any object has been moved.
        /// </summary>
        private void BuildHierarchy(Dictionary<long, FieldRecord> records)
        {
            // Child id to parent id. A failed TryAdd is how a second parent is noticed; ownerOf
            // does the same for components.
            var parentOf = new Dictionary<long, long>();
            var ownerOf = new Dictionary<long, long>();
            foreach (var (id, r) in records)
            {
                if (_made.GetValueOrDefault(id) is not SceneObject) continue;
                foreach (var c in RefList(r, "m_Children"))
                {
                    if (_made.GetValueOrDefault(c.PathId) is not SceneObject)
                        throw new BundleFormatException($"object \"{r.Name}\" lists {c} as a child, which is no scene object");
                    // Refuses an object that lists itself, and a child listed twice, even by the
                    // same parent.
                    if (c.PathId == id || !parentOf.TryAdd(c.PathId, id))
                        throw new BundleFormatException($"object {c} has more than one parent");
                }
                foreach (var c in RefList(r, "m_Components"))
                {
                    // The three tests rule out an id without a record, a scene object, which is
                    // already in _made, and a data asset, which has no owner field.
                    if (!records.TryGetValue(c.PathId, out var cr) || _made.ContainsKey(c.PathId) || !cr.TryGet(BundleWriter.OwnerField, out _))
                        throw new BundleFormatException($"object \"{r.Name}\" lists {c} as a component, which is none");
                    if (!ownerOf.TryAdd(c.PathId, id))
                        throw new BundleFormatException($"component {c} belongs to more than one object");
                }
            }
            // Climbs from each child to its root. A chain without a cycle cannot have more steps
            // than there are links. If A and B are each other's parent there are 2 links, the
            // climb never ends by itself, and it throws when steps reaches 3.
            foreach (var start in parentOf.Keys)
            {
                long cur = start;
                for (int steps = 0; parentOf.TryGetValue(cur, out long up); steps++)
                {
                    if (steps > parentOf.Count) throw new BundleFormatException("the object hierarchy has a cycle");
                    cur = up;
                }
            }
            foreach (var (id, r) in records)
            {
                if (_made.GetValueOrDefault(id) is not SceneObject so) continue;
                foreach (var c in RefList(r, "m_Children"))
                    ((SceneObject)_made[c.PathId]).Transform.SetParent(so.Transform, false);
                foreach (var c in RefList(r, "m_Components"))
                {
                    // Present for certain, since the first round checked each listed component.
                    var cr = records[c.PathId];
                    string cls = ScriptName(cr);
                    var type = TypeRegistry.Resolve(cls);
                    // Transform is excluded because a scene object already has its own. A skipped
                    // component is logged and gets no entry in _made, so references to it give
                    // null.
                    if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
                    {
                        Log.Error($"bundle component of unknown class \"{cls}\" on \"{so.Name}\" skipped", name);
                        continue;
                    }
                    var comp = (Component)Activator.CreateInstance(type, nonPublic: true)!;
                    // Done before attaching, so a disabled behaviour is already disabled when it
                    // joins its object.
                    if (comp is Behaviour b && cr.TryGet("m_Enabled", out var en) && en.Type == FieldType.Bool && !en.AsBool())
                        b.SetEnabledSilently(false);
                    so.AttachComponent(comp);
                    // Registers the component as a reference target and as an object for the field
                    // pass to fill.
                    _made[c.PathId] = comp;
                }
            }
        }

        /// <summary>
        /// A missing field means an empty list and a field of the wrong type refuses the bundle.
        /// Empty references are dropped, so callers can use each path id as it is.
        /// </summary>
        private static IEnumerable<FieldReference> RefList(FieldRecord r, string field)
        {
            if (!r.TryGet(field, out var list)) return [];
            if (list.Type != FieldType.List || list.ElementType != FieldType.Reference)
                throw new BundleFormatException($"field {field} of \"{r.Name}\" is not a list of references");
            return list.AsList().Select(v => v.AsReference()).Where(x => !x.IsNone).ToArray();
        }

        private static Texture2D RestoreTexture(FieldRecord r, BundleContainer container)
        {
            int w = r.Get("m_Width", FieldType.Int32).AsInt32();
            int h = r.Get("m_Height", FieldType.Int32).AsInt32();
            // The cast to long comes before the multiplication: as int, 65536 x 65536 would wrap
            // to 0 and pass the limit.
            if (w <= 0 || h <= 0 || (long)w * h > MaxPixels)
                throw new BundleFormatException($"texture \"{r.Name}\" has the size {w} x {h}");
            int format = r.Get("m_Format", FieldType.Enum).AsEnum();
            if (!Enum.IsDefined((TextureFormat)format)) throw new BundleFormatException($"texture \"{r.Name}\" has the unknown format {format}");
            bool mip = r.TryGet("m_MipChain", out var m) && m.Type == FieldType.Bool && m.AsBool();
            // The two flags default differently: without a field a texture has no mip chain but is
            // readable.
            bool readable = !r.TryGet("m_IsReadable", out var rd) || rd.Type != FieldType.Bool || rd.AsBool();
            var data = container.ResolveBlob(r.Get("m_ImageData", FieldType.Blob).AsBlob());
            // The data must hold four bytes a pixel whatever the format says, so a 256 x 256
            // texture needs exactly 262,144 bytes.
            if (data.Length != (long)w * h * 4)
                throw new BundleFormatException($"texture \"{r.Name}\" holds {data.Length} bytes, not {(long)w * h * 4}");
            // the pixels stay in the decoded data block until something draws or reads them
            var tex = Texture2D.FromRgba(w, h, (TextureFormat)format, mip, data, readable);
            tex.Name = r.Name;
            // sampling settings are optional: an unknown value keeps the default
            if (r.TryGet("m_FilterMode", out var fm) && fm.Type == FieldType.Enum && Enum.IsDefined((FilterMode)fm.AsEnum())) tex.FilterMode = (FilterMode)fm.AsEnum();
            if (r.TryGet("m_WrapMode", out var wm) && wm.Type == FieldType.Enum && Enum.IsDefined((TextureWrapMode)wm.AsEnum())) tex.WrapMode = (TextureWrapMode)wm.AsEnum();
            return tex;
        }

        /// <summary>
        /// Runs after the first loop, when the textures exist. A sprite without its texture refuses
        /// the whole bundle, unlike a component of unknown class, which is skipped.
        /// </summary>
        private Sprite RestoreSprite(FieldRecord r)
        {
            if (ResolveRef(r.Get("m_Texture", FieldType.Reference).AsReference(), typeof(Texture)) is not Texture tex)
                throw new BundleFormatException($"sprite \"{r.Name}\" has no texture");
            var f = r.Get("m_Rect", FieldType.Rect).AsFloats();
            var rect = new RectF(f[0], f[1], f[2], f[3]);
            // Missing optional fields give a centred pivot, no border and 100 pixels per unit.
            var pivot = r.TryGet("m_Pivot", out var pv) && pv.Type == FieldType.Vec2 ? new Vec2(pv.AsFloats()[0], pv.AsFloats()[1]) : new Vec2(0.5f, 0.5f);
            var border = r.TryGet("m_Border", out var bv) && bv.Type == FieldType.Vec4 ? bv.AsFloats() : [0f, 0f, 0f, 0f];
            float ppu = r.TryGet("m_PixelsToUnits", out var pu) && pu.Type == FieldType.Float ? pu.AsFloat() : 100f;
            if (!float.IsFinite(pivot.x) || !float.IsFinite(pivot.y))
                throw new BundleFormatException($"sprite \"{r.Name}\" has the pivot {pivot}");
            // Written as the negation of what must hold, so NaN is refused too, because each
            // comparison with NaN is false. In a 64 pixel wide texture, x 48 with width 32 ends at
            // 80 and is refused.
            if (!(rect.x >= 0f && rect.y >= 0f && rect.width > 0f && rect.height > 0f && rect.xMax <= tex.Width && rect.yMax <= tex.Height))
                throw new BundleFormatException($"sprite \"{r.Name}\" has the rectangle {rect}, not inside its {tex.Width}x{tex.Height} texture");
            if (!(ppu > 0f) || !float.IsFinite(ppu))
                throw new BundleFormatException($"sprite \"{r.Name}\" has {ppu} pixels per unit");
            var b = new Vec4(border[0], border[1], border[2], border[3]);
            // x and z share the width, y and w the height: borders of 20 and 16 need 36 and do not
            // fit a width of 32. With the four values known to be non-negative, one test of their
            // sum finds an infinite one.
            if (!(b.x >= 0f && b.y >= 0f && b.z >= 0f && b.w >= 0f) || !float.IsFinite(b.x + b.y + b.z + b.w) || b.x + b.z > rect.width || b.y + b.w > rect.height)
                throw new BundleFormatException($"sprite \"{r.Name}\" has the border {b}, which does not fit its {rect.width}x{rect.height} rectangle");
            var sprite = Sprite.Create(tex, rect, pivot, ppu, b);
            sprite.Name = r.Name;
            return sprite;
        }

        /// <summary>
        /// Sets the vertices first and then the data that goes with them. An ArgumentException from
        /// those later steps is rethrown as a format error that names the mesh.
        /// </summary>
        private static Mesh RestoreMesh(FieldRecord r, BundleContainer container)
        {
            // Reads a blob as floats in groups of per values. The length must be whole groups and
            // no more than the vertex limit: with per 3, 36 bytes give 9 floats for 3 vertices,
            // and 40 bytes are refused. A missing field gives an empty array.
            float[] Floats(string field, int per)
            {
                if (!r.TryGet(field, out var v)) return [];
                if (v.Type != FieldType.Blob) throw new BundleFormatException($"mesh field {field} is {v.Type}, not Blob");
                var span = container.ResolveBlob(v.AsBlob()).Span;
                if (span.Length % (4 * per) != 0 || span.Length / (4 * per) > Mesh.MaxVertices)
                    throw new BundleFormatException($"mesh field {field} has {span.Length} bytes");
                var a = new float[span.Length / 4];
                // Reading each value as little-endian gives the same result on any machine,
                // whatever its own byte order.
                for (int i = 0; i < a.Length; i++) a[i] = BinaryPrimitives.ReadSingleLittleEndian(span[(i * 4)..]);
                return a;
            }
            // The same for integers, without grouping or a count limit: 24 bytes give 6 values.
            int[] Ints(string field)
            {
                if (!r.TryGet(field, out var v)) return [];
                if (v.Type != FieldType.Blob) throw new BundleFormatException($"mesh field {field} is {v.Type}, not Blob");
                var span = container.ResolveBlob(v.AsBlob()).Span;
                if (span.Length % 4 != 0) throw new BundleFormatException($"mesh field {field} has {span.Length} bytes");
                var a = new int[span.Length / 4];
                for (int i = 0; i < a.Length; i++) a[i] = BinaryPrimitives.ReadInt32LittleEndian(span[(i * 4)..]);
                return a;
            }
            var mesh = new Mesh { Name = r.Name };
            var vs = Floats("m_Vertices", 3);
            // Regroups the flat array in threes; vertex 1 takes the floats 3, 4 and 5.
            mesh.Vertices = Enumerable.Range(0, vs.Length / 3).Select(i => new Vec3(vs[i * 3], vs[i * 3 + 1], vs[i * 3 + 2])).ToArray();
            try
            {
                var ns = Floats("m_Normals", 3);
                // With no stored normals the mesh keeps what it had, instead of being given an
                // empty array. Uv works the same way.
                if (ns.Length > 0) mesh.Normals = Enumerable.Range(0, ns.Length / 3).Select(i => new Vec3(ns[i * 3], ns[i * 3 + 1], ns[i * 3 + 2])).ToArray();
                var uv = Floats("m_Uv", 2);
                if (uv.Length > 0) mesh.Uv = Enumerable.Range(0, uv.Length / 2).Select(i => new Vec2(uv[i * 2], uv[i * 2 + 1])).ToArray();
                mesh.Triangles = Ints("m_Triangles");
            }
            catch (ArgumentException ex)
            {
                throw new BundleFormatException($"mesh \"{r.Name}\": {ex.Message}", ex);
            }
            return mesh;
        }
    }
}

/// <summary>Work that runs at the first look after the frame it was asked in, like the engine's loads.</summary>
public abstract class NextFrameRequest<T> : IAsyncOp where T : class
{
    private readonly Func<T?> _work;
    /// <summary>
    /// Taken when the request is made; the work may run once the frame count has passed it.
    /// </summary>
    private readonly int _startFrame = EngineRuntime.Current.Clock.FrameCount;
    private bool _done;
    private T? _result;

    private protected NextFrameRequest(Func<T?> work) => _work = work;

    /// <summary>
    /// Polling is what drives the work. A request made in frame 10 stays false throughout frame 10,
    /// and the first read in frame 11 or later runs the whole work inside this getter before it
    /// returns true. Without a read nothing is loaded.
    /// </summary>
    public bool IsDone
    {
        get
        {
            if (!_done && EngineRuntime.Current.Clock.FrameCount > _startFrame)
            {
                // Set before the work runs, so a read of IsDone from inside the work does not
                // start it again, and work that throws is not repeated; its result stays null.
                _done = true;
                _result = _work();
            }
            return _done;
        }
    }

    /// <summary>The result once done (null before, or when the work failed).</summary>
    protected T? Result => IsDone ? _result : null;
}

/// <summary>A bundle being opened: done in a later frame; <see cref="AssetBundle"/> is null when it failed.</summary>
public sealed class AssetBundleCreateRequest : NextFrameRequest<AssetBundle>
{
    internal AssetBundleCreateRequest(Func<AssetBundle?> open) : base(open) { }

    /// <summary>The bundle once done (null before, or when opening failed).</summary>
    public AssetBundle? AssetBundle => Result;
}

/// <summary>An asset being loaded from an open bundle: done in a later frame.</summary>
public sealed class AssetLoadRequest : NextFrameRequest<EngineObject>
{
    internal AssetLoadRequest(Func<EngineObject?> load) : base(load) { }

    /// <summary>
    /// Reading this also polls and can run the load. Null means either not done yet or nothing
    /// found, and IsDone tells the two apart.
    /// </summary>
    public EngineObject? Asset => Result;
}

/// <summary>Releasing assets nothing uses any more. The stand-in keeps no cache, so this only reports completion.</summary>
public static class AssetMemory
{
    private sealed class Completed : IAsyncOp
    {
        public bool IsDone => true;
    }

    /// <summary>
    /// The operation is finished from the start, so a caller that waits on it goes on at its first
    /// check.
    /// </summary>
    public static IAsyncOp UnloadUnusedAssets() => new Completed();
}

/// <summary>
/// The key that tells the same bytes opened twice: their length and a 128-bit hash of them, seeded anew in
/// each process, read at memory speed (a cryptographic hash of a whole bundle cost more than its copies).
/// Nothing is trusted on it: the worst a key two different bundles share by chance does is refuse one open
/// while the other is open.
/// </summary>
internal static class ContentKey
{
    /// <summary>
    /// Drawn once per process, so keys can be compared within one run but must not be stored.
    /// Setting the lowest bit keeps the seed from being zero.
    /// </summary>
    private static readonly ulong s_seed = (ulong)Random.Shared.NextInt64() | 1;

    /// <summary>
    /// Runs four lanes side by side over 32 bytes at a time, then takes in what is left. For 45
    /// bytes that is one round of four words, one more word into lane a, and a tail of 5 bytes into
    /// lane b.
    /// </summary>
    public static string Of(ReadOnlySpan<byte> bytes)
    {
        const ulong K1 = 0x9E3779B97F4A7C15, K2 = 0xC2B2AE3D27D4EB4F, K3 = 0x165667B19E3779F9, K4 = 0xD6E8FEB86659FD93;
        ulong a = s_seed ^ K1, b = s_seed ^ K2, c = s_seed ^ K3, d = s_seed ^ K4;
        // Views the bytes as words without copying; an incomplete last word is left out and
        // handled as the tail.
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(bytes);
        int i = 0;
        for (; i + 4 <= words.Length; i += 4)
        {
            a = Mix(a, words[i], K1);
            b = Mix(b, words[i + 1], K2);
            c = Mix(c, words[i + 2], K3);
            d = Mix(d, words[i + 3], K4);
        }
        for (; i < words.Length; i++) a = Mix(a, words[i], K2);
        ulong tail = 0;
        var rest = bytes[(words.Length * 8)..];
        // Packs the last 0 to 7 bytes with the first one lowest: 1, 2, 3 becomes 0x030201.
        for (int j = 0; j < rest.Length; j++) tail |= (ulong)rest[j] << (8 * j);
        // The length goes in with the tail, because trailing zero bytes alone would leave the tail
        // at zero.
        b = Mix(b, tail ^ (ulong)bytes.Length, K3);
        // Lanes a and c make the first half, b and d the second. Folding h1 into h2 makes the
        // second half depend on all four lanes.
        ulong h1 = Final(a ^ BitOperations.RotateLeft(c, 31)), h2 = Final(b ^ BitOperations.RotateLeft(d, 29) ^ h1);
        return $"{bytes.Length}-{h1:x16}{h2:x16}";
    }

    /// <summary>
    /// Each step can be undone, since xor and rotation lose nothing and the multipliers are odd.
    /// Two different words that meet the same lane state therefore leave different states.
    /// </summary>
    private static ulong Mix(ulong h, ulong v, ulong k) => BitOperations.RotateLeft((h ^ v) * k, 27) * K0;

    private const ulong K0 = 0x27D4EB2F165667C5;

    /// <summary>
    /// Spreads each input bit over the result: the shifts bring high bits down and the
    /// multiplications carry low bits up. The steps can be undone, so different inputs keep
    /// different results.
    /// </summary>
    private static ulong Final(ulong h)
    {
        h ^= h >> 33; h *= 0xFF51AFD7ED558CCD;
        h ^= h >> 33; h *= 0xC4CEB9FE1A85EC53;
        h ^= h >> 33;
        return h;
    }
}
