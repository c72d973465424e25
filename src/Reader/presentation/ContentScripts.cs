using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

// Components that content models carry. Bundles restore them by class and field name, so each keeps its
// stored fields under their names even where nothing here reads them.

/// <summary>Flickers the alpha of a material's colour; driven by the animation-event receivers.</summary>
public class AdjustFlicker : Behaviour
{
    public SceneObject? obj;
    /// <summary>The phase in degrees: alpha 0 at 270 and 630, 0.5 at 450.</summary>
    public double x = 270;
    public bool isFlicker;
    /// <summary>Degrees added per frame.</summary>
    public int rate = 4;
    public Material? mat;
    public string colorLocat = "";

    protected override void OnCreated()
    {
        if (obj && obj!.Get<Renderer>() is { } r && r)
        {
            mat = r.Material;
            colorLocat = mat is not null && mat.HasProperty("_TintColor") ? "_TintColor" : "_Color";
        }
    }

    public void RunFlicker()
    {
        if (isFlicker) return;
        isFlicker = true;
        StartStep(nameof(Flicker));
    }

    public void StopFlicker() => isFlicker = false;

    /// <summary>The alpha the phase gives.</summary>
    public static float AlphaAt(double degrees) => (float)((Math.Sin(degrees / 180.0 * Math.PI) + 1.0) * 0.25);

    public IEnumerator Flicker()
    {
        x = 270;
        if (mat is null) yield break;
        var color = mat.GetColor(colorLocat);
        while (true)
        {
            color.a = AlphaAt(x);
            mat.SetColor(colorLocat, color);
            if (isFlicker)
            {
                x += rate;
                if (x < 270 || x >= 630) x = 270;
            }
            else
            {
                x += x >= 450 ? rate : -rate;
                if (x <= 270 || x >= 630)
                {
                    x = 270;
                    color.a = 0f;
                    mat.SetColor(colorLocat, color);
                    yield break;
                }
            }
            yield return null;
        }
    }
}

/// <summary>Dims or brightens the camera background and the model's lights; restores them when stopped or destroyed.</summary>
public class AdjustLight : Behaviour
{
    public float brightness;
    public List<Light> lights = new();
    public Renderer? videoRenderer;
    public float initAmount;
    /// <summary>Key 0: the background's brightness; other keys: a light's instance id and its intensity at creation.</summary>
    public Dictionary<int, float> lightIntensity = new();

    protected override void OnCreated()
    {
        if (SceneObject.Find(VideoPlaneControl.VideoPlaneName) is { } plane && plane.Get<Renderer>() is { } r && r)
        {
            videoRenderer = r;
            brightness = initAmount = r.SharedMaterial?.GetFloat("_Amount") ?? 0f;
            lightIntensity[0] = brightness;
        }
        lights = GetAllInChildren<Light>();
        foreach (var light in lights) lightIntensity[light.InstanceId] = light.Intensity;
    }

    public void Run(float per)
    {
        if (videoRenderer && videoRenderer!.SharedMaterial is { } m && lightIntensity.TryGetValue(0, out var b)) m.SetFloat("_Amount", b * per);
        foreach (var light in lights)
            if (light && lightIntensity.TryGetValue(light.InstanceId, out var i)) light.Intensity = i * per;
    }

    public void Stop()
    {
        if (videoRenderer && videoRenderer!.SharedMaterial is { } m) m.SetFloat("_Amount", initAmount);
        foreach (var light in lights)
            if (light && lightIntensity.TryGetValue(light.InstanceId, out var i)) light.Intensity = i;
    }

    protected override void OnDestroyed() => Stop();
    protected override void OnApplicationQuit() => Stop();
}

/// <summary>Scrolls a material's "_UVoffset" while running.</summary>
public class MoveUV : Behaviour
{
    public float offset;
    public float rate = 0.01f;
    public bool isRun;
    public Material? mat;

    protected override void OnStarted()
    {
        mat = Get<Renderer>()?.SharedMaterial;
        offset = mat?.GetFloat("_UVoffset") ?? 0f;
    }

    protected override void OnFrame()
    {
        if (!isRun || mat is null) return;
        offset += rate * Time.DeltaTime * 100f;
        mat.SetFloat("_UVoffset", offset);
    }
}

public enum TSMaterialIndex { M0, M1, M2, M3, M4, M5, M6, M7, M8, M9, All }

/// <summary>A group of materials of a renderer and the textures they cycle through.</summary>
[Serializable]
public class TSObject
{
    public TSMaterialIndex tsIndex;
    public Texture[] texs = [];
    public Material[] mats = [];
    /// <summary>The current texture.</summary>
    public int index;
}

/// <summary>Cross-fades materials from one texture to the next through "_Tex" and "_Progress".</summary>
public class TextureSelect : Behaviour
{
    public float durationTime = 1f;
    public TSObject[] allTs = [];
    public float progress;
    public float valuePreFrame;

    protected override void OnStarted()
    {
        var materials = Get<Renderer>()?.SharedMaterials ?? [];
        foreach (var ts in allTs ?? [])
        {
            if (ts is null) continue;
            if (ts.tsIndex == TSMaterialIndex.All) ts.mats = materials.Where(m => m is not null).ToArray()!;
            else ts.mats = (int)ts.tsIndex < materials.Length && materials[(int)ts.tsIndex] is { } m ? [m] : [];
        }
        valuePreFrame = durationTime > 0f ? 1f / durationTime : float.PositiveInfinity;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.A)) NextTexture();
    }

    private IEnumerable<TSObject> Usable => (allTs ?? []).Where(ts => ts is not null && ts.texs is { Length: > 0 });

    public void NextTexture()
    {
        if (progress > 0f) return;
        foreach (var ts in Usable)
        {
            int current = Math.Clamp(ts.index, 0, ts.texs.Length - 1);
            int next = current + 1 >= ts.texs.Length ? 0 : current + 1;
            foreach (var m in ts.mats ?? [])
            {
                if (m is null) continue;
                m.MainTexture = ts.texs[current];
                m.SetTexture("_Tex", ts.texs[next]);
            }
            ts.index = next;
        }
        StopStep(nameof(Blend));
        StartStep(nameof(Blend));
    }

    public void Init()
    {
        foreach (var ts in Usable)
        {
            int current = Math.Clamp(ts.index, 0, ts.texs.Length - 1);
            foreach (var m in ts.mats ?? [])
            {
                if (m is null) continue;
                m.MainTexture = ts.texs[current];
                m.SetTexture("_Tex", ts.texs[0]);
            }
            ts.index = 0;
        }
        StopStep(nameof(Blend));
        StartStep(nameof(Blend));
    }

    public IEnumerator Blend()
    {
        while (true)
        {
            if (progress >= 1f)
            {
                progress = 0f;
                yield break;
            }
            progress = Math.Clamp(progress + Time.DeltaTime * valuePreFrame, 0f, 1f);
            foreach (var ts in Usable)
                foreach (var m in ts.mats ?? [])
                    m?.SetFloat("_Progress", progress);
            yield return null;
        }
    }
}

/// <summary>A screen-sized raw image fading to black or to clear.</summary>
public class FadeInOut : Behaviour
{
    public bool isBlack;
    public float fadeSpeed = 1f;
    public RawImage? rawImage;
    public UiRect? rectTransform;

    public void BackGroundControl(bool b) => isBlack = b;

    protected override void OnStarted()
    {
        if (rectTransform) rectTransform!.SizeDelta = new Vec2(Screen.Width, Screen.Height);
        if (rawImage) rawImage!.Color = ColorF.clear;
    }

    protected override void OnFrame()
    {
        if (!rawImage) return;
        var c = rawImage!.Color;
        if (isBlack)
        {
            c = ColorF.Lerp(c, ColorF.black, Time.DeltaTime * fadeSpeed);
            if (c.a > 0.9f) c = ColorF.black;
        }
        else
        {
            c = ColorF.Lerp(c, ColorF.clear, Time.DeltaTime * fadeSpeed * 0.5f);
            if (c.a < 0.1f) c = ColorF.clear;
        }
        rawImage.Color = c;
    }
}

/// <summary>Adds <see cref="queue"/> to the render queue of its renderer's own material.</summary>
public class SetREnderQueue : Behaviour
{
    public int queue;

    protected override void OnStarted()
    {
        if (Get<Renderer>()?.Material is { } m) m.RenderQueue += queue;
    }
}

/// <summary>Sets the render queue of its mesh renderer's own material.</summary>
public class Queue : Behaviour
{
    public int m_queue;

    protected override void OnStarted()
    {
        if (Get<MeshRenderer>()?.Material is { } m) m.RenderQueue = m_queue;
    }
}

/// <summary>Resets to 0 the render queue of the models below its siblings (the siblings themselves and objects with a <see cref="Queue"/> excepted).</summary>
public class QueueControl : Behaviour
{
    protected override void OnStarted()
    {
        if (Transform.Parent is not { } parent) return;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            for (int j = 0; j < child.ChildCount; j++) Reset(child.GetChild(j));
        }
    }

    private static void Reset(Transform t)
    {
        var o = t.SceneObject;
        if (o.Get<Queue>() is null && (o.Get<MeshRenderer>() ?? (Renderer?)o.Get<SkinnedMeshRenderer>()) is { } r && r.Material is { } m)
            m.RenderQueue = 0;
        for (int i = 0; i < t.ChildCount; i++) Reset(t.GetChild(i));
    }
}

/// <summary>Puts a 256 × 256 alpha-only texture, fully opaque, on its renderer's material.</summary>
public class Depth : Behaviour
{
    public Texture2D? PlaneTex;

    protected override void OnStarted()
    {
        PlaneTex = new Texture2D(256, 256, TextureFormat.Alpha8, false);
        var pixels = new Color32[256 * 256];
        Array.Fill(pixels, new Color32(255, 0, 0, 255));
        PlaneTex.SetPixels32(pixels);
        PlaneTex.Apply();
        if (Get<Renderer>()?.Material is { } m) m.MainTexture = PlaneTex;
    }
}

/// <summary>A ring turning one way while its first child turns the other way twice as fast and pulses in size.</summary>
public class MagRingeMotion : Behaviour
{
    public float m_rotationSpeed = 1f;
    public float m_ScaleSpeed = 1f;
    public Transform? theTrans;
    public Transform? child;

    protected override void OnStarted()
    {
        theTrans = Transform;
        child = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
    }

    protected override void OnFrame()
    {
        if (child is null || theTrans is null) return;
        theTrans.Rotate(Vec3.forward, m_rotationSpeed * Time.DeltaTime);
        child.Rotate(Vec3.forward, -2f * m_rotationSpeed * Time.DeltaTime);
        float s = 1f + 0.14f * MathF.Sin(Time.TimeSinceStart * m_ScaleSpeed);
        child.LocalScale = new Vec3(s, s, s);
    }
}

/// <summary>Content data of a particle effect's scale.</summary>
public class ParticleScaleControl : Behaviour
{
    public float particleScale = 1f;
    public bool alsoScaleGameobject = true;
    public float prevScale;

    protected override void OnStarted() => prevScale = particleScale;
}

/// <summary>Keeps facing an object.</summary>
public class LightLook : Behaviour
{
    public SceneObject? m_Earth;

    protected override void OnFrame()
    {
        if (m_Earth) Transform.LookAt(m_Earth!.Transform.Position);
    }
}

/// <summary>A keyboard aid: the arrow keys scale the object and dim a material while held.</summary>
public class changeSize : Behaviour
{
    public float m_scaleSpeed;
    public Material? m_matFace;
    public float m_initEmiision;
    public bool m_CanSub;
    public float m_Progress;

    protected override void OnStarted()
    {
        m_initEmiision = m_matFace?.GetFloat("_Amount") ?? 0f;
        m_Progress = 0f;
    }

    protected override void OnFrame()
    {
        m_CanSub = true;
        float step = m_scaleSpeed * Time.DeltaTime;
        Hold(KeyCode.RightArrow, new Vec3(step, 0f, 0f));
        Hold(KeyCode.LeftArrow, new Vec3(-step, 0f, 0f));
        Hold(KeyCode.UpArrow, new Vec3(0f, 0f, step));
        Hold(KeyCode.DownArrow, new Vec3(0f, 0f, -step));
        if (m_CanSub && m_Progress < 1.01f)
        {
            m_Progress += Time.DeltaTime;
            m_matFace?.SetFloat("_Amount", EMath.Lerp(m_initEmiision - 0.15f, m_initEmiision, m_Progress));
        }
    }

    private void Hold(KeyCode key, Vec3 change)
    {
        if (!Input.GetKey(key)) return;
        Transform.LocalScale += change;
        m_matFace?.SetFloat("_Amount", m_initEmiision - 0.15f);
        m_CanSub = false;
        m_Progress = 0f;
    }
}

/// <summary>Holds the world angles, world position or local scale it had when created.</summary>
public class TransformLock : Behaviour
{
    public bool m_LockRot;
    public Vec3 m_Rot;
    public bool m_LockPos;
    public Vec3 m_Pos;
    public bool m_LockLocalScale;
    public Vec3 m_LocalScale;

    protected override void OnCreated()
    {
        m_Rot = Transform.EulerAngles;
        m_Pos = Transform.Position;
        m_LocalScale = Transform.LocalScale;
    }

    protected override void OnAfterFrame()
    {
        if (m_LockRot) Transform.EulerAngles = m_Rot;
        if (m_LockPos) Transform.Position = m_Pos;
        if (m_LockLocalScale) Transform.LocalScale = m_LocalScale;
    }
}

/// <summary>Turns the scene's gravity against its own up direction, length 1.</summary>
public class PhysicUpAxis : Behaviour
{
    protected override void OnStarted() => Physics.Gravity = -Transform.Up.normalized;
}

/// <summary>A test script content may still carry: logs the file name of a sample bundle path.</summary>
public class Test22 : Behaviour
{
    private const string SamplePath = "file:///sdcard/ZUP/model/sample.unity3d";

    protected override void OnStarted()
    {
        int slash = SamplePath.LastIndexOf('/');
        int dot = SamplePath.LastIndexOf('.');
        Log.Info("====str====" + SamplePath[(slash + 1)..dot]);
    }
}

/// <summary>
/// A test script content may still carry. Content can call <see cref="LoadModel"/> by name (an animation event
/// with a text), so it loads only packages inside the content root, and only through the model loader.
/// </summary>
#pragma warning disable CS8981 // content stores the class under this name
public class test : Behaviour
#pragma warning restore CS8981
{
    public void changeOrientation() => Screen.Orientation = ScreenOrientation.LandscapeLeft;

    public IEnumerator LoadModel(string path)
    {
        yield return Wait.Seconds(1f);
        string root = GameGlobal.appPath;
        if (!ContentPath.IsInside(root, path))
        {
            Log.Error($"test.LoadModel refused \"{Log.Excerpt(path)}\": not a package inside the content root");
            yield break;
        }
        var loader = GameGlobal.m_gamecontrol ? GameGlobal.m_gamecontrol!.Get<ModelOperate>() : SceneObject.FindFirst<ModelOperate>();
        if (loader is null)
        {
            Log.Error("test.LoadModel: no model loader in the scene");
            yield break;
        }
        var load = loader.LoadUThreeDModel(path);
        yield return StartStep(load);
        yield return null;
        GC.Collect();
    }
}

/// <summary>Logs changes of its local scale.</summary>
public class ModelTransChange : Behaviour
{
    public Vec3 m_LastScale;
    public Vec3 m_LastPos;

    protected override void OnFrame()
    {
        var scale = Transform.LocalScale;
        if (scale == m_LastScale) return;
        Log.Info("LastScale: " + m_LastScale.ToString("f4") + "_____________CurrentScale: " + scale.ToString("f4"));
        m_LastScale = scale;
    }
}

public class Ball : Behaviour;

public class RefInt
{
    public int i;
    public RefInt(int i) => this.i = i;
}

/// <summary>Game data a content demo carried; nothing reads it.</summary>
[Serializable]
public class Data_Demo
{
    public enum B_Type { Auto, Hand, JoyStick }

    [Serializable]
    public class AudioClipData
    {
        public string clipName = "";
        public AudioClip? m_AudioClip;
        public AudioClip? GetAudioClip() => m_AudioClip;
        public void SetAudioClip(AudioClip? clip) => m_AudioClip = clip;
    }

    public Dictionary<string, List<AudioClipData>> adubbingDatas = new();
    public double MoveSpeed;
    public B_Type b_Type;
    public string imageName_LeftJoyStick = "";
    public string imageName_A = "";
    public string imageName_B = "";
    public string imageName_RightJoyStick = "";
    public double rotateSpeed;
    public double moveSpeed;
    public double GroundHeight;
    public string animName_Move = "";
    public List<string> animNames_A = new();
    public List<string> animNames_B = new();
    public string animName_RightJoyStick = "";
}
